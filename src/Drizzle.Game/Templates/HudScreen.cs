/*
 * Builds the in-match overlay as a tree of scene objects under one canvas and hands the pieces to
 * the components that drive them. Build makes the full-screen "HUD" child first, because the cues,
 * clock, kill counter and time-up banner all hang from it. A section lays out shapes and labels,
 * adds any clips, then stores the roots and texts it made in fields of MainUI, TimeUI, KillCountUI
 * or TimeUpUI. The class itself keeps no state beyond its layout constants.
 */
using System.Numerics;
using Common;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Particles;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Engine.UI;
using Drizzle.Game.UI;
using ParameterName;
using static Drizzle.Game.Templates.UiKit;

namespace Drizzle.Game.Templates;

/// <summary>
/// The in-match display: clock, kill counter and the cue overlays. The cues stack down the middle in
/// slots of their own, all under the clock and clear of the board's column, so none covers another:
/// the time-left warning and the last-seconds count share the top slot (they never show together), the
/// size-up banner has the next one and the knocked-out panel the lowest.
/// </summary>
internal static class HudScreen
{
    // Tops of the slots, down from the top of the screen, and their heights (reference units).
    private const float WarningTop = 150f;
    private const float WarningHeight = 150f;
    /// <summary>
    /// The count fills 140 to 390 and the warning 150 to 300, so they overlap and can't be on at
    /// once; 390 leaves 10 units before the size-up slot.
    /// </summary>
    private const float LastCountTop = 140f;
    private const float LastCountHeight = 250f;
    private const float SizeUpTop = 400f;
    private const float SizeUpHeight = 150f;
    /// <summary>
    /// The size-up slot ends at 400 + 150 = 550, leaving 15 units free above this one, which runs
    /// down to 565 + 360 = 925. A taller slot means moving those below it.
    /// </summary>
    private const float KnockedOutTop = 565f;
    private const float KnockedOutHeight = 360f;

    public static void Build(SceneObject canvas)
    {
        var hud = Fill(canvas, "HUD");
        BuildCues(hud);
        BuildClock(hud);
        BuildKillCounter(hud);
        BuildTimeUp(hud);
    }

    /// <summary>Drops in when the clock runs out and stays over the frozen arena.</summary>
    private static void BuildTimeUp(SceneObject hud)
    {
        // TimeUpUI goes on the holder and the animator on the banner under it, so the banner can
        // be switched off without switching off the component.
        var holder = Fill(hud, "TimeUp");
        var root = Centered(holder, "Banner", new Vector2(0.5f, 0.56f), Vector2.Zero, new Vector2(860, 230));
        var ribbon = Fill(root, "Ribbon");
        Panel(ribbon, Palette.Berry, 90, 10, Palette.White, 16);
        var textObj = Centered(ribbon, "Text", Center, new Vector2(0, 6), new Vector2(800, 210));
        Label(textObj, "TIME UP!", 150, Palette.White, 12, Palette.Ink, 10);

        // The banner falls from 700 above its place and lands at 0.45 s; the text starts to swell
        // at 0.4 s, just before the landing. The last offset key is 0 to match the zero offset the
        // banner was placed with, and no track switches it off.
        var clip = new AnimationClip(0.9f)
            .Float(OffsetY(root), K(0f, 700f), K(0.45f, 0f, Ease.OutBounce))
            .Float(ScaleOf(textObj), K(0.4f, 1f), K(0.55f, 1.18f, Ease.OutQuad), K(0.75f, 1f, Ease.InOutSine));
        root.AddComponent<Animator>().AddState(0, clip);
        holder.AddComponent<TimeUpUI>().banner = root;
    }

    private static void BuildClock(SceneObject hud)
    {
        var holder = Fill(hud, "TimeUI");
        holder.Tag = TagNames.Of(TagName.UITime);
        var pill = At(holder, "ClockPill", Top, new Vector2(0, -28), new Vector2(300, 104));
        Panel(pill, Palette.White, 52, 6, Palette.Ink, 8);

        var face = Centered(pill, "ClockIcon", Left, new Vector2(56, 0), new Vector2(66, 66));
        Circle(face, Palette.Tangerine, 5, Palette.Ink);
        // Both hands overshoot the centre by 3 units, this one spanning 9 - 12 = -3 to 21 upwards
        // and the other 8 - 11 = -3 to 19 sideways, so the 12-unit hub covers the joint.
        var hourHand = Centered(face, "Hour", Center, new Vector2(0, 9), new Vector2(8, 24));
        Panel(hourHand, Palette.White, 4);
        var minuteHand = Centered(face, "Minute", Center, new Vector2(8, 0), new Vector2(22, 8));
        Panel(minuteHand, Palette.White, 4);
        var hub = Centered(face, "Hub", Center, Vector2.Zero, new Vector2(12, 12));
        Circle(hub, Palette.White);

        var textObj = Centered(pill, "Count", Center, new Vector2(38, 2), new Vector2(200, 90));
        var text = Label(textObj, "02:00", 66, Palette.Ink);

        var time = holder.AddComponent<TimeUI>();
        time.countText = text;
        // TimeUI sits on the holder, outside the pill it is given, so hiding the pill leaves the
        // component and its tag in place.
        time.enableRoot = pill;
    }

    private static void BuildKillCounter(SceneObject hud)
    {
        var holder = Fill(hud, "KillCountUI");
        holder.Tag = TagNames.Of(TagName.UIKillCount);
        var pill = At(holder, "KillPill", TopLeft, new Vector2(36, -28), new Vector2(216, 104));
        Panel(pill, Palette.White, 52, 6, Palette.Ink, 8);

        // A little knocked-out face: cross eyes and a round mouth.
        var face = Centered(pill, "KnockOutIcon", Left, new Vector2(56, 0), new Vector2(68, 68));
        Circle(face, Palette.Cherry, 5, Palette.Ink);
        var eyes = Centered(face, "Eyes", Center, new Vector2(0, 7), new Vector2(60, 30));
        Label(eyes, "x  x", 30, Palette.White);
        var mouth = Centered(face, "Mouth", Center, new Vector2(0, -15), new Vector2(14, 12));
        Circle(mouth, Palette.White);

        var textObj = Centered(pill, "Count", Center, new Vector2(36, 2), new Vector2(120, 90));
        var text = Label(textObj, "0", 66, Palette.Ink);

        var kills = holder.AddComponent<KillCountUI>();
        kills.countText = text;
        kills.enableRoot = pill;
        kills.sparks = BuildKnockOutSparks(holder, face);
    }

    /// <summary>Gold sparks that burst from a knocked-out character and close on the counter's face.</summary>
    private static ParticleSystem BuildKnockOutSparks(SceneObject holder, SceneObject face)
    {
        var obj = new SceneObject("KnockOutSparks");
        obj.Transform.SetParent(holder.Transform);
        var ps = ParticleKit.Emitter(obj, 7, new ParticleRange(0.7f, 1f), new ParticleRange(3f, 6f), new ParticleRange(0.25f, 0.4f), 0f, 8 * KillCountUI.SparkCount);
        ps.Main.StartColor = Palette.Sun;
        // With a rate of zero the emitter gives off nothing by itself; sparks appear only when
        // code asks for a burst, so KillCountUI is given the system.
        ps.Emission.RateOverTime = 0f;
        ParticleKit.Sphere(ps, 0.5f);
        obj.AddComponent<ParticleToTarget>().target = face.GetComponent<RectTransform>()!;
        return ps;
    }

    private static void BuildCues(SceneObject hud)
    {
        var holder = Fill(hud, "MainUI");
        holder.Tag = TagNames.Of(TagName.UIMain);
        // Each builder returns the root to show or hide, with the labels whose text is set from
        // outside. The start countdown comes back switched off, the other four roots switched on.
        var main = holder.AddComponent<MainUI>();

        (main.lastTimeCount, main.lastTimeCountText) = BuildLastTimeCount(holder);
        main.startTimeCount = BuildStartCountdown(holder);
        (main.timeLeft, main.timeLeftText) = BuildTimeLeft(holder);
        main.sizeUp = BuildSizeUp(holder);
        (main.dieTimeCount, main.dieTimeText, main.killPlayerNameText) = BuildKnockedOut(holder);
    }

    /// <summary>A big see-through number in the middle that pops every second.</summary>
    private static (SceneObject, UIText) BuildLastTimeCount(SceneObject parent)
    {
        var root = Fill(parent, "LastTimeCount");
        var numberObj = Slot(root, "Number", LastCountTop, new Vector2(360, LastCountHeight));
        // Plain fill: an outline would show through the see-through number and muddy it.
        var number = Label(numberObj, "5", 240, Palette.White.WithAlpha(0.72f));
        var pop = numberObj.AddComponent<TextPop>();
        pop.text = number;
        pop.popScale = 1.3f;
        return (root, number);
    }

    /// <summary>"3", "2", "1", "GO!" over the four seconds before play, each popping in.</summary>
    private static SceneObject BuildStartCountdown(SceneObject parent)
    {
        var root = Fill(parent, "StartTimeCount");
        var numberObj = Centered(root, "Number", Center, new Vector2(0, 60), new Vector2(800, 440));
        var number = Label(numberObj, "3", 380, Palette.Sun, 16, Palette.White, 16);

        // Keys must stay in time order. For i = 1 they are 0.3 at 1 s, 1.22 at 1.2 s, 1 from 1.34
        // to 1.8 s, then 0.05 at 1.97 s. The digit is almost gone when the text changes at the
        // next whole second, which hides the swap.
        var scale = new List<(float, float, Ease)>();
        for (var i = 0; i < 3; i++)
        {
            scale.Add(K(i, 0.3f));
            scale.Add(K(i + 0.2f, 1.22f, Ease.OutQuad));
            scale.Add(K(i + 0.34f, 1f, Ease.InOutSine));
            scale.Add(K(i + 0.8f, 1f));
            scale.Add(K(i + 0.97f, 0.05f, Ease.InQuad));
        }
        // "GO!" swells further, to 1.35, and has no shrinking key, so it is still growing from
        // 1.12 to 1.18 when the clip ends at 4 s.
        scale.Add(K(3f, 0.3f));
        scale.Add(K(3.2f, 1.35f, Ease.OutQuad));
        scale.Add(K(3.36f, 1.12f, Ease.InOutSine));
        scale.Add(K(4f, 1.18f));

        // The events share the whole seconds of the 0.3 keys; shift one without the other and a
        // digit changes in full view.
        var clip = new AnimationClip(4f)
            .Float(ScaleOf(numberObj), [.. scale])
            .Event(0f, () => Show(number, "3", Palette.Sun))
            .Event(1f, () => Show(number, "2", Palette.Tangerine))
            .Event(2f, () => Show(number, "1", Palette.Berry))
            .Event(3f, () => Show(number, "GO!", Palette.Mint));
        root.AddComponent<Animator>().AddState(0, clip);
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Sets text and fill together, so a digit never appears in the colour of the one before. The
    /// outline given to Label is left as it was.
    /// </summary>
    private static void Show(UIText text, string value, Drizzle.Engine.Rendering.Color color)
    {
        text.Text = value;
        text.Color = color;
    }

    /// <summary>A cue's place: centred across, its top <paramref name="top"/> units under the screen's top.</summary>
    private static SceneObject Slot(SceneObject parent, string name, float top, Vector2 size) =>
        Centered(parent, name, Top, new Vector2(0, -top - (size.Y / 2f)), size);

    /// <summary>The "30s" / "10s" warning: pops up in its slot, holds a second, shrinks away (it never travels over the board).</summary>
    private static (SceneObject, UIText) BuildTimeLeft(SceneObject parent)
    {
        var root = Slot(parent, "TimeLeft", WarningTop, new Vector2(460, WarningHeight));
        var ribbon = Fill(root, "Ribbon");
        Panel(ribbon, Palette.Tangerine, 60, 8, Palette.White, 12);
        var icon = Centered(ribbon, "ClockIcon", Left, new Vector2(78, 0), new Vector2(96, 96));
        Circle(icon, Palette.White, 5, Palette.TangerineDeep);
        var hand = Centered(icon, "Hand", Center, new Vector2(0, 13), new Vector2(10, 34));
        Panel(hand, Palette.TangerineDeep, 5);
        var hand2 = Centered(icon, "Hand2", Center, new Vector2(11, 0), new Vector2(30, 10));
        Panel(hand2, Palette.TangerineDeep, 5);
        var textObj = Centered(ribbon, "Text", Center, new Vector2(50, 4), new Vector2(300, 150));
        var text = Label(textObj, "30s", 120, Palette.White, 10, Palette.Ink, 8);

        // The ribbon settles at 0.4 s, the text peaks just after at 0.5 s, and the hold runs to
        // 1.45 s. Scale reaches 0 at 1.75 s, before the root goes off at 1.8 s, so nothing
        // vanishes abruptly; stretching the keys means moving the clip length and the last Active
        // key too.
        var clip = new AnimationClip(1.8f)
            .Float(ScaleOf(root), K(0f, 0.2f), K(0.25f, 1.12f, Ease.OutBack), K(0.4f, 1f, Ease.InOutSine), K(1.45f, 1f), K(1.75f, 0f, Ease.InBack))
            .Float(ScaleOf(textObj), K(0.3f, 0.6f), K(0.5f, 1.15f, Ease.OutQuad), K(0.65f, 1f, Ease.InOutSine))
            .Active(root, (0f, true), (1.8f, false));
        root.AddComponent<Animator>().AddState(0, clip);
        return (root, text);
    }

    /// <summary>The size-up notice: pops in, wobbles, pops away.</summary>
    private static SceneObject BuildSizeUp(SceneObject parent)
    {
        var root = Slot(parent, "SizeUp", SizeUpTop, new Vector2(560, SizeUpHeight));
        var badge = Fill(root, "Badge");
        Panel(badge, Palette.Lime, 70, 8, Palette.White, 12);
        var plusObj = Centered(badge, "Plus", Left, new Vector2(80, 0), new Vector2(104, 104));
        Circle(plusObj, Palette.White, 5, Palette.LimeDeep);
        var plusText = Centered(plusObj, "Text", Center, new Vector2(0, 4), new Vector2(100, 100));
        Label(plusText, "+", 120, Palette.LimeDeep);
        var textObj = Centered(badge, "Text", Center, new Vector2(40, 4), new Vector2(420, 150));
        Label(textObj, "SIZE UP!", 96, Palette.White, 10, Palette.LimeDeep, 8);

        // The overshoot dies down in steps, 1.25, 0.95, 1.04, 1, which makes the wobble. The plus
        // bobs on its own track and is back at 0 by 1.4 s, before the badge starts to shrink at
        // 1.5 s.
        var clip = new AnimationClip(1.9f)
            .Float(ScaleOf(root), K(0f, 0f), K(0.22f, 1.25f, Ease.OutQuad), K(0.36f, 0.95f, Ease.InOutSine), K(0.48f, 1.04f, Ease.InOutSine),
                K(0.6f, 1f, Ease.InOutSine), K(1.5f, 1f), K(1.8f, 0f, Ease.InBack))
            .Float(OffsetY(plusObj), K(0f, 0f), K(0.5f, 10f, Ease.InOutSine), K(0.8f, -4f, Ease.InOutSine), K(1.1f, 10f, Ease.InOutSine), K(1.4f, 0f, Ease.InOutSine))
            .Active(root, (0f, true), (1.9f, false));
        root.AddComponent<Animator>().AddState(0, clip);
        return root;
    }

    /// <summary>The knocked-out panel: who did it, in their colour, and the respawn count.</summary>
    private static (SceneObject, UIText, UIText) BuildKnockedOut(SceneObject parent)
    {
        var root = Slot(parent, "DieTimeCount", KnockedOutTop, new Vector2(620, KnockedOutHeight));
        var card = Fill(root, "Card");
        Panel(card, Palette.InkPanel, 48, 6, Palette.White.WithAlpha(0.85f), 14);

        var byObj = At(card, "KnockedOutBy", Top, new Vector2(0, -26), new Vector2(560, 50));
        Label(byObj, "KNOCKED OUT BY", 38, Palette.White.WithAlpha(0.8f));
        var nameObj = At(card, "KillPlayerName", Top, new Vector2(0, -78), new Vector2(560, 90));
        var name = Label(nameObj, "PLAYER", 74, Palette.Cherry, 8, Palette.White, 6);

        var respawnObj = At(card, "RespawnIn", Top, new Vector2(0, -176), new Vector2(560, 50));
        Label(respawnObj, "Respawn in", 44, Palette.White);
        var countObj = At(card, "Count", Bottom, new Vector2(0, 10), new Vector2(300, 140));
        var count = Label(countObj, "3", 140, Palette.Sun, 10, Palette.Ink, 8);
        var pop = countObj.AddComponent<TextPop>();
        pop.text = count;

        // Entry only: the panel grows from 0.6 past 1 and rests there. With no Active track, it
        // stays until the holder of the root hides it.
        var clip = new AnimationClip(0.4f)
            .Float(ScaleOf(root), K(0f, 0.6f), K(0.25f, 1.06f, Ease.OutQuad), K(0.4f, 1f, Ease.InOutSine));
        root.AddComponent<Animator>().AddState(0, clip);
        // Both texts have the same type, so the compiler won't notice a swap: the count must come
        // before the name, as BuildCues unpacks them.
        return (root, count, name);
    }
}
