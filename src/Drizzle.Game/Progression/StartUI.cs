using System.Globalization;
using System.Text;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Flow;
using ParameterName;

namespace Drizzle.Game.Progression;

/// <summary>The title screen over the freshly built stage: start, the two level-up purchases and the player's name.</summary>
public sealed class StartUI : Component
{
    public enum State
    {
        In = 0,
        Out = 1,
        Hide = 2,
    }

    /// <summary>Longest name the board and the tags make room for.</summary>
    public const int MaxNameLength = 12;

    /// <summary>The screen's animator; its object is the screen's root.</summary>
    public Animator animator = null!;
    public UIInputField nameInputField = null!;
    public LevelUpStatus levelUpStatus = null!;
    public StatusButton sizeUpButton_enable = null!;
    public StatusButton sizeUpButton_disable = null!;
    public StatusButton healthButton_enable = null!;
    public StatusButton healthButton_disable = null!;
    public UIText levelText = null!;
    public UIButton startButton = null!;
    /// <summary>The coin counter; built after this screen, so found before the first frame.</summary>
    public UI.CoinUI? coinUI;

    protected override void OnCreate() => levelUpStatus = World.Resources.Load<LevelUpStatus>("ScriptableObject/LevelUpStatus");

    protected override void OnStart()
    {
        coinUI ??= Common.Utility.GetComponent<UI.CoinUI>(ParameterName.TagName.UICoin);
        CheckButtonEnable();
        var save = SaveManager.instance!;
        // A name edited into the save by hand gets the same cleaning as a typed one, and is saved so.
        var name = CleanName(save.PlayerName);
        if (name.Length == 0) name = "Player";
        if (name != save.PlayerName) save.PlayerName = name;
        nameInputField.SetTextWithoutNotify(name);
        GameManager.instance!.playerName = name;
    }

    public void SetLevelText(int level) => levelText.Text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows each purchase's enabled face only while it can be bought, with its level and price.</summary>
    public void CheckButtonEnable()
    {
        var save = SaveManager.instance!;
        var coin = save.PossessedCoin;
        Refresh(sizeUpButton_enable, sizeUpButton_disable, save.SizeUpLevel, levelUpStatus.sizeUpStarRate, coin);
        Refresh(healthButton_enable, healthButton_disable, save.HealthLevel, levelUpStatus.healthStarRate, coin);
    }

    /// <summary>Below the top level and the balance covers the price of the next one.</summary>
    public static bool CanBuy(int level, long[] prices, long coin) => level >= 0 && level < prices.Length - 1 && coin >= prices[level];

    private void Refresh(StatusButton enable, StatusButton disable, int level, long[] prices, long coin)
    {
        var affordable = CanBuy(level, prices, coin);
        var top = level >= prices.Length - 1;
        // Keys that were on a purchase that just went out of reach land on START rather than on nothing.
        if (!affordable && World.Ui.Selected is { } selected && selected == enable.button) World.Ui.Selected = startButton;
        enable.SceneObject.SetActive(affordable);
        disable.SceneObject.SetActive(!affordable);
        var face = affordable ? enable : disable;
        face.SetLevel(level);
        face.EnableMax(top);
        if (!top) face.SetStar(prices[level]);
    }

    public void BtSizeUp()
    {
        var save = SaveManager.instance!;
        if (!Pay(save.SizeUpLevel, levelUpStatus.sizeUpStarRate)) return;
        save.SizeUpLevel += 1;
        GameManager.instance!.SetPlayerDefaultSize(levelUpStatus.sizeUpRate[save.SizeUpLevel]);
        CheckButtonEnable();
        GameManager.instance.EnableLevelUpFx(true);
    }

    public void BtHealthUp()
    {
        var save = SaveManager.instance!;
        if (!Pay(save.HealthLevel, levelUpStatus.healthStarRate)) return;
        save.HealthLevel += 1;
        GameManager.instance!.SetPlayerMaxHealth(levelUpStatus.healthRate[save.HealthLevel]);
        CheckButtonEnable();
        GameManager.instance.EnableLevelUpFx(true);
    }

    /// <summary>Takes the price of the next level; a purchase the balance or the top level forbids takes nothing.</summary>
    private bool Pay(int level, long[] prices)
    {
        var save = SaveManager.instance!;
        if (!CanBuy(level, prices, save.PossessedCoin)) return false;
        var audio = Services.AudioManager.instance;
        audio?.PlaySE_2D(SE.Button, false, 0.5f);
        audio?.PlaySE_2D(SE.ScaleUp, false, 0.5f);
        // The setter saves the balance and refreshes the faces, still at the old level.
        save.PossessedCoin -= prices[level];
        coinUI?.UpdateCoin(save.PossessedCoin);
        return true;
    }

    /// <summary>Puts the saved levels' size and health on the player and refreshes the faces.</summary>
    public void SetStatus()
    {
        var save = SaveManager.instance!;
        var gm = GameManager.instance!;
        gm.SetPlayerDefaultSize(levelUpStatus.sizeUpRate[save.SizeUpLevel]);
        gm.SetPlayerMaxHealth(levelUpStatus.healthRate[save.HealthLevel]);
        CheckButtonEnable();
    }

    public void StartButton()
    {
        GameManager.instance!.GameStart();
        Services.AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        AnimChange(State.Out);
    }

    public void AnimChange(State state)
    {
        animator.SetInteger(AnimString.no, (int)state);
        animator.SetTrigger(AnimString.change);
    }

    public void DisplayUI(bool set) => animator.SceneObject.SetActive(set);

    /// <summary>The name field's edit: what the field shows after it is what is saved and shown on the board and the tags.</summary>
    public void SetPlayerName()
    {
        // Quitting while the name is being typed ends the edit after the managers are gone; keep the saved name.
        if (SaveManager.instance is not { } save || GameManager.instance is not { } gm) return;
        var name = CleanName(nameInputField.Text);
        // An emptied field keeps the name it had.
        if (name.Length == 0) name = save.PlayerName;
        nameInputField.SetTextWithoutNotify(name);
        gm.playerName = name;
        save.PlayerName = name;
        // The next Enter starts the match rather than opening the field again.
        World.Ui.Selected = startButton;
    }

    /// <summary>Drops what the field must never hold as the player types it.</summary>
    public void FilterName(string text)
    {
        var kept = KeepPrintable(text);
        if (kept != text) nameInputField.SetTextWithoutNotify(kept);
    }

    /// <summary>
    /// A name fit for the board: no control or invisible formatting characters (bidirectional overrides among
    /// them, which would turn the board's text around), no broken surrogates, no spaces at the ends, at most
    /// <see cref="MaxNameLength"/> characters.
    /// </summary>
    public static string CleanName(string raw)
    {
        var name = KeepPrintable(raw).Trim();
        if (name.Length <= MaxNameLength) return name;
        var cut = char.IsHighSurrogate(name[MaxNameLength - 1]) ? MaxNameLength - 1 : MaxNameLength;
        return name[..cut].TrimEnd();
    }

    private static string KeepPrintable(string raw)
    {
        StringBuilder? kept = null;
        for (var i = 0; i < raw.Length; i++)
        {
            var c = raw[i];
            var pair = char.IsHighSurrogate(c) && i + 1 < raw.Length && char.IsLowSurrogate(raw[i + 1]);
            var bad = char.IsControl(c) || (char.IsSurrogate(c) && !pair)
                || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format;
            if (bad)
            {
                kept ??= new StringBuilder(raw, 0, i, raw.Length);
                continue;
            }
            kept?.Append(c);
            if (!pair) continue;
            kept?.Append(raw[i + 1]);
            i++;
        }
        return kept?.ToString() ?? raw;
    }
}
