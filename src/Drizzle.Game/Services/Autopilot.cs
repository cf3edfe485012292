using System.Numerics;
using Common;
using Drizzle.Engine.Input;
using Drizzle.Engine.Navigation;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Characters;
using Drizzle.Game.Flow;
using Drizzle.Game.Gimmicks;
using Drizzle.Game.Progression;
using Drizzle.Game.UI;
using ParameterName;

namespace Drizzle.Game.Services;

/// <summary>
/// Plays the game unattended, through the same inputs a person uses: on the title screen it buys a level-up
/// whenever the balance allows one (size and health in turn), then, once a visit, a skin of the catalogue when
/// the coins left cover one (it opens the catalogue, turns to the page, presses its buy button and closes it
/// again), and then starts, reaching each button with the arrow keys and pressing it with Enter; a hint that
/// stops the game it sends away with a key; after a match it selects and confirms the buttons of the chest room
/// (when three keys invite it in), the lucky box and the result screen once they take presses; in a match it
/// pushes the stick towards places it has not rained on lately, along a path over the stage's walkable grid,
/// picks up a size-up item or a chest-room key that lies close, walks up to a sprinkler, bomb or roller that stands unowned nearby
/// and sprays it until it is captured, and presses attack at rivals in reach and now and then on the way.
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>Real seconds a screen is shown before it is answered, so it can be seen in a window.</summary>
    public float answerDelay = 0.5f;
    /// <summary>Real seconds between two key presses on the title, as a person steps through buttons.</summary>
    public float navigateDelay = 0.12f;

    // Tuning of the player it plays like.
    /// <summary>A rival of another colour this close gets the umbrella.</summary>
    public float attackRange = 4f;
    /// <summary>Seconds between attacks at a rival in reach.</summary>
    public float attackCoolTime = 2f;
    /// <summary>Seconds between attacks on the way, drawn between these two each time.</summary>
    public float wanderAttackMin = 3f;
    public float wanderAttackMax = 5f;
    /// <summary>A size-up item this close (and no size-up in effect) becomes the goal.</summary>
    public float itemRange = 12f;
    /// <summary>An unowned gimmick this close becomes the goal.</summary>
    public float gimmickRange = 2.75f;
    /// <summary>Within this of a gimmick's middle the bot stands and sprays it.</summary>
    public float sprayRange = 2.8f;
    /// <summary>Stick strength of the walk round a gimmick while spraying it.</summary>
    public float circleSpeed = 0.35f;
    /// <summary>Seconds between presses while spraying a gimmick.</summary>
    public float sprayCoolTime = 2f;
    /// <summary>Random places on the stage weighed against the move points for each new goal.</summary>
    public int randomGoals = 6;
    /// <summary>How much a unit of way to a goal counts against a second of it lying unvisited.</summary>
    public float distanceCost = 0.6f;
    /// <summary>Random weight (in seconds unvisited) added to each choice: high values make the goals a lottery.</summary>
    public float goalNoise = 300f;
    /// <summary>A goal counts as reached this close.</summary>
    public float goalReach = 1.2f;
    /// <summary>Moving less than <see cref="stuckDistance"/> in <see cref="stuckTime"/> seconds plans the way again.</summary>
    public float stuckDistance = 0.5f;
    public float stuckTime = 1f;
    /// <summary>Chance, at each new goal, to stand still a moment first, as a distracted player would.</summary>
    public float pauseChance = 0.5f;
    // Shorter than the two seconds in one spot that would read as being stuck.
    public float pauseTime = 1.5f;

    // The visit map: when each patch of the stage was last rained on by this player.
    private const float PatchSize = 3f;
    private const float NeverVisited = -1000f;
    private const float RainReach = 2.5f;
    private const float CornerReach = 0.6f;

    private readonly List<Vector3> _corners = [];
    private readonly List<SceneObject> _movePoints = [];
    private float[] _visited = [];
    private int _patchesX;
    private int _patchesZ;
    private Vector3 _patchOrigin;
    private NavGrid? _grid;

    // Arrow presses after which a button counts as out of reach this visit of the title.
    private const int MaxNavigateSteps = 16;

    private StartUI? _startUI;
    private TutorialUI? _tutorial;
    private float _titleShown;
    private float _hintShown;
    private int _navigateSteps;
    private bool _buyHealthNext;
    private bool _levelUpsOutOfReach;
    private SkinUI? _skinUI;
    // A skin bought (or given up on) since the last match.
    private bool _shopped;
    private int _shopPresses;
    private float _shopShown;
    private float _menuShown;
    private bool _driving;
    private bool _hasGoal;
    private bool _goalIsItem;
    private GimmickCapture? _gimmick;
    private GimmickCapture? _unreachable;
    // An item it could not get to this match (say a key in a corner it keeps walking into).
    private Vector3? _unreachableItem;
    private float _circleSign = 1f;
    private int _sprayStrikes;
    private bool _spraying;
    private Vector3 _goal;
    private int _nextCorner;
    private float _clock;
    private float _nextAttack;
    private float _nextWanderAttack;
    private float _pauseUntil;
    private float _stuckCheckAt;
    private Vector3 _stuckFrom;
    private int _stuckStrikes;

    /// <summary>Attack presses made so far in matches.</summary>
    public int AttackCount { get; private set; }

    /// <summary>Where the bot heads now (valid while <see cref="HasGoal"/>).</summary>
    public Vector3 Goal => _goal;

    public bool HasGoal => _hasGoal;

    private LuckyBoxWindow? _luckyBox;
    private ChestRoomWindow? _chestRoom;
    private ResultUI? _result;
    private UIButton? _waitingOn;
    private float _waited;

    protected override void OnStart()
    {
        _startUI = Utility.GetComponent<StartUI>(TagName.UIStart);
        _tutorial = Utility.GetComponent<TutorialUI>(TagName.UITutorial);
        _luckyBox = Utility.GetComponent<LuckyBoxWindow>(TagName.UILuckyBoxWindow);
        _chestRoom = Utility.GetComponent<ChestRoomWindow>(TagName.UIChestRoomWindow);
        _result = Utility.GetComponent<ResultUI>(TagName.UIResult);
        _skinUI = Utility.GetComponent<SkinUI>(TagName.UISkin);
    }

    protected override void OnUpdate()
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        if (AnswerHint()) return;
        // A menu over the game (the pause menu of a window that lost the keyboard, or settings opened by a
        // confirm that found no start button) is backed out of, as a person coming back would.
        if (UI.PauseUI.instance is { MenuShown: true } || UI.SettingsUI.instance is { IsOpen: true })
        {
            AnswerMenu();
            return;
        }
        if (gm.startFlg && !gm.endFlg && gm.playerStatus is { } player)
        {
            Drive(gm, player);
            return;
        }
        if (_driving) StopDriving();
        if (AnswerSkinScreen()) return;
        AnswerTitle(gm);
        AnswerChestRoom();
        AnswerLuckyBox();
        AnswerResult();
    }

    /// <summary>
    /// Goes in when invited, opens a closed chest while keys are left, always takes the three more keys, sends
    /// the best-reward window away and leaves once every chest is open.
    /// </summary>
    private void AnswerChestRoom()
    {
        if (_chestRoom is null) return;
        if (Answer(_chestRoom.goChestRoomWindow.chestRoomButton) || Answer(_chestRoom.bestItemGetWindow.okButton)) return;
        if (!_chestRoom.IsOpen || _chestRoom.BestItemShowing) return;
        if (_chestRoom.keyCount > 0)
        {
            var chests = _chestRoom.chestRoomItem;
            for (var i = 0; i < chests.Length; i++)
                if (Answer(chests[i].openButton)) return;
        }
        if (!Answer(_chestRoom.movieButton)) Answer(_chestRoom.nextButton);
    }

    /// <summary>Takes a full gauge's prize, or goes on; never turns a prize down.</summary>
    private void AnswerLuckyBox()
    {
        if (_luckyBox is null) return;
        if (!Answer(_luckyBox.claimButton.GetComponent<UIButton>())) Answer(_luckyBox.nextButton.GetComponent<UIButton>());
    }

    private void AnswerResult()
    {
        if (_result is null) return;
        if (!Answer(_result.nextButton)) Answer(_result.continueButton);
    }

    /// <summary>
    /// Moves the selection onto a button once it has been shown and usable for a moment and confirms it, as a
    /// person with the keys would (a tap could land wherever the real mouse is); false while it is not usable.
    /// </summary>
    private bool Answer(UIButton? button)
    {
        if (button is null || !button.IsActiveAndEnabled || !button.IsInteractableInHierarchy)
        {
            if (_waitingOn == button) _waitingOn = null;
            return false;
        }
        if (_waitingOn != button)
        {
            _waitingOn = button;
            _waited = 0f;
        }
        _waited += Time.UnscaledDeltaTime;
        if (_waited < answerDelay) return true;
        _waitingOn = null;
        World.Ui.Selected = button;
        World.Input.TapKey(Key.Enter);
        return true;
    }

    /// <summary>Sends a hint away with a key once it has been up a moment; true while one is up.</summary>
    private bool AnswerHint()
    {
        if (_tutorial is not { Showing: true })
        {
            _hintShown = 0f;
            return false;
        }
        _hintShown += Time.UnscaledDeltaTime;
        if (_hintShown < answerDelay) return true;
        _hintShown = 0f;
        World.Input.TapKey(Key.Space);
        return true;
    }

    private void AnswerTitle(GameManager gm)
    {
        if (_startUI is null || !TitleIsIn(gm, _startUI))
        {
            _titleShown = 0f;
            _navigateSteps = 0;
            _levelUpsOutOfReach = false;
            return;
        }
        _titleShown += Time.UnscaledDeltaTime;
        if (_titleShown < answerDelay) return;
        _titleShown = answerDelay - navigateDelay;
        PressOnTitle(_startUI);
    }

    /// <summary>One key towards the button it wants (a level-up it can afford, else START), or Enter once that button is selected.</summary>
    private void PressOnTitle(StartUI title)
    {
        var target = _levelUpsOutOfReach ? null : LevelUpToBuy(title);
        var buying = target is not null;
        // Level-ups first; the coins they leave go to a skin, if they cover one.
        if (target is null && !_shopped && SkinToBuy() is not null) target = _skinUI!.skinUIButton;
        var shopping = !buying && target is not null;
        target ??= title.startButton;
        var ui = World.Ui;
        if (ui.Selected != target && _navigateSteps < MaxNavigateSteps)
        {
            _navigateSteps++;
            World.Input.TapKey(Towards(ui.Selected, target));
            return;
        }
        if (ui.Selected != target && buying)
        {
            _levelUpsOutOfReach = true;
            _navigateSteps = 0;
            return;
        }
        if (ui.Selected != target && shopping)
        {
            _shopped = true;
            _navigateSteps = 0;
            return;
        }
        _navigateSteps = 0;
        if (buying) _buyHealthNext = target == title.sizeUpButton_enable.button;
        World.Input.TapKey(Key.Enter);
    }

    /// <summary>The enabled face of the purchase whose turn it is, or of the other one when only that is affordable.</summary>
    private UIButton? LevelUpToBuy(StartUI title)
    {
        var size = title.sizeUpButton_enable;
        var health = title.healthButton_enable;
        var first = _buyHealthNext ? health : size;
        var second = _buyHealthNext ? size : health;
        if (first.SceneObject.ActiveInHierarchy) return first.button;
        return second.SceneObject.ActiveInHierarchy ? second.button : null;
    }

    /// <summary>The first shop page whose next skin the balance covers, as its price tag says.</summary>
    private PageStatus? SkinToBuy()
    {
        if (_skinUI is null) return null;
        var pages = _skinUI.skinTab.pageStatus;
        for (var i = 0; i < pages.Count; i++)
            if (pages[i].pagePattern == ParameterName.PagePattern.RandomGet && pages[i].CanBuy) return pages[i];
        return null;
    }

    // Presses of a buy button that bought nothing after which the bot leaves the catalogue.
    private const int MaxShopPresses = 4;

    /// <summary>
    /// In the catalogue: turns to the page with the skin it can pay for, presses its buy button, waits out the
    /// roulette and closes the catalogue with Back. True while the catalogue is open.
    /// </summary>
    private bool AnswerSkinScreen()
    {
        if (_skinUI is not { IsOpen: true } screen) return false;
        if (screen.notTapImage.ActiveSelf)
        {
            // The roulette of a purchase: bought.
            _shopped = true;
            _shopShown = 0f;
            return true;
        }
        _shopShown += Time.UnscaledDeltaTime;
        if (_shopShown < answerDelay) return true;
        _shopShown = 0f;
        var page = _shopped || _shopPresses >= MaxShopPresses ? null : SkinToBuy();
        if (page is null)
        {
            _shopped = true;
            _shopPresses = 0;
            World.Input.TapKey(Key.Escape);
            return true;
        }
        var scroller = screen.skinTab.scrollSnap;
        var index = screen.skinTab.pageStatus.IndexOf(page);
        if (scroller.CurrentPage != index)
        {
            World.Input.TapKey(index > scroller.CurrentPage ? Key.PageDown : Key.PageUp);
            return true;
        }
        _shopPresses++;
        World.Ui.Selected = page.randomGetButton;
        World.Input.TapKey(Key.Enter);
        return true;
    }

    /// <summary>The arrow key along which the target lies farthest from what is selected (screen y grows downwards).</summary>
    private static Key Towards(Selectable? from, Selectable to)
    {
        if (from is null) return Key.Down;
        var d = to.ScreenRect.Center - from.ScreenRect.Center;
        if (MathF.Abs(d.X) >= MathF.Abs(d.Y)) return d.X > 0 ? Key.Right : Key.Left;
        return d.Y > 0 ? Key.Down : Key.Up;
    }

    /// <summary>Backs out of the menu: the pause menu resumes, the settings close.</summary>
    private void AnswerMenu()
    {
        _menuShown += Time.UnscaledDeltaTime;
        if (_menuShown < answerDelay) return;
        _menuShown = 0f;
        World.Input.TapKey(Key.Escape);
    }

    private static bool TitleIsIn(GameManager gm, StartUI startUI) =>
        !gm.SpawnFlg && startUI.animator.SceneObject.ActiveInHierarchy && startUI.animator.CurrentState == (int)StartUI.State.In;

    private void StopDriving()
    {
        _driving = false;
        _hasGoal = false;
        // The gimmicks go with the arena: holding them would keep a torn-down arena alive.
        _gimmick = null;
        _unreachable = null;
        _grid = null;
        _movePoints.Clear();
        World.Actions.VirtualStick = Vector2.Zero;
    }

    private void Drive(GameManager gm, CharacterStatus player)
    {
        var dt = Time.DeltaTime;
        _clock += dt;
        var position = player.Transform.Position;
        if (!_driving) BeginDriving(gm, position);
        Mark(position);

        Attack(gm, player, position);
        if (_clock < _pauseUntil)
        {
            World.Actions.VirtualStick = Vector2.Zero;
            return;
        }

        if (!player.ItemScaleUpFlg && NearestItem(gm, position, out var item) && (!_goalIsItem || Flat(item, _goal) > 0.5f))
        {
            _goalIsItem = true;
            Plan(position, item);
        }
        else if (_goalIsItem && player.ItemScaleUpFlg)
        {
            _hasGoal = false;
        }

        if (!_goalIsItem && SeekGimmick(gm, player, position)) return;

        if (_clock >= _stuckCheckAt)
        {
            var moved = Flat(position, _stuckFrom);
            _stuckFrom = position;
            _stuckCheckAt = _clock + stuckTime;
            if (_hasGoal && moved < stuckDistance)
            {
                _stuckStrikes++;
                // Once: plan the same goal again from here; twice: that goal is not to be had.
                if (_stuckStrikes >= 2)
                {
                    _hasGoal = false;
                    if (_goalIsItem) _unreachableItem = _goal;
                    if (_gimmick is not null) _unreachable = _gimmick;
                    _gimmick = null;
                }
                else Plan(position, _goal);
            }
            else
            {
                _stuckStrikes = 0;
            }
        }

        if (!_hasGoal || Flat(position, _goal) <= goalReach || _nextCorner >= _corners.Count)
        {
            NewGoal(position);
            if (World.Random.Value < pauseChance)
            {
                _pauseUntil = _clock + pauseTime;
                // Standing still on purpose is not being stuck.
                _stuckFrom = position;
                _stuckCheckAt = _pauseUntil + stuckTime;
                World.Actions.VirtualStick = Vector2.Zero;
                return;
            }
        }

        World.Actions.VirtualStick = Steer(position);
    }

    private void BeginDriving(GameManager gm, Vector3 position)
    {
        _driving = true;
        _shopped = false;
        _shopPresses = 0;
        _hasGoal = false;
        _goalIsItem = false;
        _gimmick = null;
        _unreachableItem = null;
        _pauseUntil = 0f;
        _stuckFrom = position;
        _stuckCheckAt = _clock + stuckTime;
        _stuckStrikes = 0;
        _nextWanderAttack = _clock + World.Random.Range(wanderAttackMin, wanderAttackMax);
        _grid = gm.stageSettings?.navMeshSurface?.Grid ?? World.Navigation.GridAt(position);
        _movePoints.Clear();
        World.Scene.FindAllWithTag(TagNames.Of(TagName.movePoint), _movePoints);
        SizeVisitMap();
    }

    /// <summary>Presses attack at a rival of another colour in reach, or on the beat of the walk.</summary>
    private void Attack(GameManager gm, CharacterStatus player, Vector3 position)
    {
        var rivalNear = false;
        var reach = attackRange * attackRange;
        var rivals = gm.enemyPlayers;
        for (var i = 0; i < rivals.Count; i++)
        {
            var rival = rivals[i];
            if (rival.DieFlg || rival.RainColor == player.RainColor) continue;
            var d = rival.Transform.Position - position;
            if ((d.X * d.X) + (d.Z * d.Z) <= reach)
            {
                rivalNear = true;
                break;
            }
        }
        var press = false;
        if (rivalNear && _clock >= _nextAttack) press = true;
        else if (_clock >= _nextWanderAttack && _clock >= _pauseUntil) press = true;
        if (!press) return;
        _nextAttack = _clock + attackCoolTime;
        _nextWanderAttack = _clock + World.Random.Range(wanderAttackMin, wanderAttackMax);
        AttackCount++;
        // A key tap lands in the next frame's input whatever order the components update in.
        World.Input.TapKey(Key.Space);
    }

    /// <summary>Heads for an unowned gimmick close by, and once there stands and sprays it; true while spraying.</summary>
    private bool SeekGimmick(GameManager gm, CharacterStatus player, Vector3 position)
    {
        if (_gimmick is { } current && (current.setFlg || !current.SceneObject.ActiveInHierarchy))
        {
            // Ours now (or gone): back to painting.
            _gimmick = null;
            _hasGoal = false;
        }
        if (_gimmick is null)
        {
            var stage = gm.stageSettings;
            if (stage is null) return false;
            var best = gimmickRange;
            Nearest(stage.sprinklerSpawn, position, ref best);
            Nearest(stage.bombSpawn, position, ref best);
            Nearest(stage.rollerSpawn, position, ref best);
            if (_gimmick is null) return false;
            // Strikes add up over the whole siege: hopping between two blocked spots is no way round either.
            _sprayStrikes = 0;
            _spraying = false;
            Plan(position, _gimmick.Transform.Position);
        }
        var target = _gimmick.Transform.Position;
        // Once spraying it keeps at it a little farther out, so standing right at the edge of reach does not
        // switch between walking up to it and spraying it every other frame (each would undo the other's checks).
        if (Flat(position, target) > (_spraying ? sprayRange + 0.5f : sprayRange))
        {
            _spraying = false;
            return false;
        }
        _spraying = true;

        // Circle it while spraying, as a player does, keeping about the same distance.
        var away = new Vector2(position.X - target.X, position.Z - target.Z);
        var distance = away.Length();
        away = distance > 1e-3f ? away / distance : Vector2.UnitX;
        if (_clock >= _stuckCheckAt)
        {
            // Walking into a wall: go round the other way; no way round at all: leave it be.
            if (Flat(position, _stuckFrom) < stuckDistance)
            {
                _circleSign = -_circleSign;
                if (++_sprayStrikes >= 2)
                {
                    _unreachable = _gimmick;
                    _gimmick = null;
                    _hasGoal = false;
                    _sprayStrikes = 0;
                    return false;
                }
            }
            _stuckFrom = position;
            _stuckCheckAt = _clock + stuckTime;
        }
        var round = new Vector2(-away.Y, away.X) * _circleSign;
        World.Actions.VirtualStick = (round * circleSpeed) + (away * Math.Clamp((sprayRange * 0.75f) - distance, -0.5f, 0.5f));
        if (_clock >= _nextAttack && !player.DieFlg)
        {
            _nextAttack = _clock + sprayCoolTime;
            AttackCount++;
            World.Input.TapKey(Key.Space);
        }
        return true;
    }

    private void Nearest(GimmickSpawn? spawn, Vector3 position, ref float best)
    {
        if (spawn is null) return;
        var standing = spawn.UseSpawnTrans;
        for (var i = 0; i < standing.Count; i++)
        {
            var t = standing[i];
            if (!t.SceneObject.ActiveInHierarchy) continue;
            var gimmick = t.SceneObject.GetComponent<GimmickCapture>();
            if (gimmick is null || gimmick.setFlg || gimmick == _unreachable) continue;
            var d = Flat(t.Position, position);
            if (d >= best) continue;
            best = d;
            _gimmick = gimmick;
        }
    }

    private bool NearestItem(GameManager gm, Vector3 position, out Vector3 item)
    {
        item = default;
        var spawn = gm.stageSettings?.itemScaleUpSpawn;
        if (spawn is null) return false;
        var best = itemRange;
        var found = false;
        var items = spawn.UseSpawnTrans;
        for (var i = 0; i < items.Count; i++)
        {
            var t = items[i];
            if (!t.SceneObject.ActiveInHierarchy || OutOfReach(t.Position)) continue;
            var d = Flat(t.Position, position);
            if (d >= best) continue;
            best = d;
            item = t.Position;
            found = true;
        }
        // A chest-room key standing close is worth the same detour.
        if (gm.stageSettings?.chestRoomKey is { Shown: true } key && !OutOfReach(key.Transform.Position) && Flat(key.Transform.Position, position) < best)
        {
            item = key.Transform.Position;
            found = true;
        }
        return found;
    }

    private bool OutOfReach(Vector3 item) => _unreachableItem is { } away && Flat(item, away) < 0.5f;

    /// <summary>Weighs the move points and a few random walkable places: long unvisited and near wins.</summary>
    private void NewGoal(Vector3 position)
    {
        _goalIsItem = false;
        var bestScore = float.NegativeInfinity;
        var best = position;
        var found = false;
        for (var i = 0; i < _movePoints.Count; i++)
        {
            var p = _movePoints[i].Transform.Position;
            Consider(position, p, ref best, ref bestScore, ref found);
        }
        var grid = _grid;
        if (grid is not null && grid.Width > 0 && grid.Depth > 0)
        {
            for (var i = 0; i < randomGoals; i++)
            {
                var x = World.Random.Range(0, grid.Width);
                var z = World.Random.Range(0, grid.Depth);
                if (grid.IsWalkable(x, z)) Consider(position, grid.CellCenter(x, z), ref best, ref bestScore, ref found);
            }
        }
        if (!found)
        {
            _hasGoal = false;
            return;
        }
        Plan(position, best);
    }

    private void Consider(Vector3 from, Vector3 p, ref Vector3 best, ref float bestScore, ref bool found)
    {
        var distance = Flat(from, p);
        if (distance <= goalReach * 2f) return;
        var unvisited = _clock - VisitedAt(p);
        // Some noise, so two equal choices do not always fall the same way.
        var score = unvisited - (distance * distanceCost) + World.Random.Range(0f, goalNoise);
        if (score <= bestScore) return;
        bestScore = score;
        best = p;
        found = true;
    }

    private void Plan(Vector3 from, Vector3 goal)
    {
        _goal = goal;
        _hasGoal = true;
        _nextCorner = 1;
        var grid = _grid;
        if (grid is null || grid.CalculatePath(from, goal, _corners) == NavPathStatus.Invalid || _corners.Count < 2)
        {
            // No grid to plan on: head straight for it.
            _corners.Clear();
            _corners.Add(from);
            _corners.Add(goal);
        }
    }

    /// <summary>The stick towards the next corner of the path: x right, y up the screen = world x and z.</summary>
    private Vector2 Steer(Vector3 position)
    {
        while (_nextCorner < _corners.Count - 1 && Flat(position, _corners[_nextCorner]) <= CornerReach) _nextCorner++;
        if (_nextCorner >= _corners.Count) return Vector2.Zero;
        var c = _corners[_nextCorner];
        var d = new Vector2(c.X - position.X, c.Z - position.Z);
        var length = d.Length();
        if (length < 1e-4f)
        {
            _nextCorner++;
            return Vector2.Zero;
        }
        return d / length;
    }

    private void SizeVisitMap()
    {
        var grid = _grid;
        if (grid is null)
        {
            _patchesX = _patchesZ = 0;
            return;
        }
        var bounds = grid.Bounds;
        _patchOrigin = bounds.Min;
        _patchesX = Math.Max(1, (int)MathF.Ceiling(bounds.Size.X / PatchSize));
        _patchesZ = Math.Max(1, (int)MathF.Ceiling(bounds.Size.Z / PatchSize));
        var n = _patchesX * _patchesZ;
        if (_visited.Length != n) _visited = new float[n];
        Array.Fill(_visited, NeverVisited);
    }

    /// <summary>Stamps the patches under the player's rain as visited now.</summary>
    private void Mark(Vector3 position)
    {
        if (_patchesX == 0) return;
        var x0 = Patch(position.X - RainReach - _patchOrigin.X, _patchesX);
        var x1 = Patch(position.X + RainReach - _patchOrigin.X, _patchesX);
        var z0 = Patch(position.Z - RainReach - _patchOrigin.Z, _patchesZ);
        var z1 = Patch(position.Z + RainReach - _patchOrigin.Z, _patchesZ);
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
                _visited[(z * _patchesX) + x] = _clock;
    }

    private float VisitedAt(Vector3 p)
    {
        if (_patchesX == 0) return NeverVisited;
        var x = Patch(p.X - _patchOrigin.X, _patchesX);
        var z = Patch(p.Z - _patchOrigin.Z, _patchesZ);
        return _visited[(z * _patchesX) + x];
    }

    private static int Patch(float offset, int count) => Math.Clamp((int)(offset / PatchSize), 0, count - 1);

    private static float Flat(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }
}
