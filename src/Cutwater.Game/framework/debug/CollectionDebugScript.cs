using System.Globalization;
using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// The testers' panel on the collection screen, opened from its debug picture while <see cref="GlobalDataScript.DebugFlg"/>
/// is set: edits the stored progress, resets or grants the skins, switches the language and the failure panel's
/// recording layout. OK checks all five fields first and applies all of them in one commit, or none.
/// </summary>
public class CollectionDebugScript : Behaviour
{
    /// <summary>The language button shows the name of the language in use, in that language.</summary>
    public const string LABEL_LANGUAGE = "LANGUAGE_NAME";
    /// <summary>"{0}" is the refused field's stored key.</summary>
    public const string ERROR_NOT_A_NUMBER = "DEBUG_NOT_A_NUMBER";
    public const string COLLECTION_SCENE = "ItemCollection";

    /// <summary>The debug entry picture; shown only while DebugFlg is set.</summary>
    [ContentKey] public SceneObject? ImgDebug;
    [ContentKey] public SceneObject? Pnl;
    [ContentKey] public InputField? IptCoin;
    [ContentKey] public InputField? IptStar;
    [ContentKey] public InputField? IptLevel;
    [ContentKey] public InputField? IptProgress;
    [ContentKey] public InputField? IptTutorial;
    [ContentKey] public SceneObject? BtnLanguage;
    /// <summary>Opens the level editor; shown only where the game can open it.</summary>
    [ContentKey] public SceneObject? BtnEditor;
    [ContentKey] public Text? txtVer;
    [ContentKey] public Toggle? TglVideoRecording;
    /// <summary>Where a refused OK says which field is wrong.</summary>
    [ContentKey] public Text? TxtError;
    /// <summary>Backgrounds of the fields: a wrong one turns this colour.</summary>
    public Color errorColor = new(1f, 0.55f, 0.55f, 1f);
    public Color fieldColor = Color.White;

    /// <summary>The fields in the order they are applied, with the key each one names.</summary>
    (InputField? Field, string Key)[] Fields => [
        (IptCoin, "CoinCount"), (IptStar, "StarCount"), (IptLevel, "NowLevel"), (IptProgress, "GameProgress"), (IptTutorial, "TutorialFlg")];

    /// <summary>The key of the field the last OK refused, or null.</summary>
    public string? RefusedField { get; private set; }

    protected override void Start()
    {
        if (ImgDebug != null) ImgDebug.SetActive(GlobalDataScript.DebugFlg);
        Pnl?.SetActive(false);
        FillFields();
        SetLanguageLabel();
        TglVideoRecording?.SetIsOnWithoutNotify(GlobalDataScript.VideoRecordingFlg);
        if (txtVer != null) txtVer.text = "FW : " + GlobalDataScript.FRAMEWORK_VER;
        BtnEditor?.SetActive(GameSession.Of(Host).OpenLevelEditor != null);
        ShowError(null);
    }

    void FillFields()
    {
        SetField(IptCoin, GlobalDataScript.CoinCount);
        SetField(IptStar, GlobalDataScript.StarCount);
        SetField(IptLevel, GlobalDataScript.NowLevel);
        SetField(IptProgress, GlobalDataScript.GameProgress);
        SetField(IptTutorial, GlobalDataScript.TutorialFlg);
    }

    static void SetField(InputField? field, int value)
    {
        if (field != null) field.text = value.ToString(CultureInfo.InvariantCulture);
    }

    void SetLanguageLabel()
    {
        // By name: the panel may be hidden, and a search of children passes over hidden ones.
        var label = BtnLanguage?.GetComponent<Text>() ?? BtnLanguage?.FindChild("Text")?.GetComponent<Text>();
        if (label != null) label.text = LanguageScript.Get(LABEL_LANGUAGE);
    }

    /// <summary>Pointer-up on the debug picture: shows the panel, or hides it.</summary>
    [ContentMethod]
    public void PointerUpImgDebug()
    {
        if (Pnl == null) return;
        Pnl.SetActive(!Pnl.ActiveSelf);
    }

    /// <summary>
    /// Applies coins, stars, level, progress and tutorial flag, in that order through their properties (so their
    /// bounds apply and StageNum follows the level), as one commit. A field that is not a whole number in range is
    /// named on the panel and in the log, and nothing is applied.
    /// </summary>
    [ContentMethod]
    public void OnClickBtnOk()
    {
        var fields = Fields;
        var values = new int[fields.Length];
        string? refused = null;
        for (int i = 0; i < fields.Length; i++)
        {
            var text = fields[i].Field?.text ?? "";
            bool ok = int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i]);
            SetFieldColor(fields[i].Field, ok);
            if (!ok && refused == null) refused = fields[i].Key;
        }
        if (refused != null)
        {
            GameSession.Of(Host).Log.Error($"debug panel: {refused} '{FieldOf(refused)?.text}' is not a whole number from {int.MinValue} to {int.MaxValue}; nothing was applied.");
            ShowError(refused);
            return;
        }
        GlobalDataScript.Bank(() =>
        {
            GlobalDataScript.CoinCount = values[0];
            GlobalDataScript.StarCount = values[1];
            GlobalDataScript.NowLevel = values[2];
            GlobalDataScript.GameProgress = values[3];
            GlobalDataScript.TutorialFlg = values[4];
        });
        ShowError(null);
        // Show what was stored: bounds may have changed a value.
        FillFields();
    }

    InputField? FieldOf(string key)
    {
        foreach (var (field, k) in Fields) if (k == key) return field;
        return null;
    }

    void SetFieldColor(InputField? field, bool ok)
    {
        var image = field?.Object.GetComponent<Image>();
        if (image != null) image.color = ok ? fieldColor : errorColor;
    }

    void ShowError(string? key)
    {
        RefusedField = key;
        if (TxtError == null) return;
        TxtError.text = key == null ? "" : LanguageScript.Format(ERROR_NOT_A_NUMBER, key);
    }

    /// <summary>Every skin loses its owned flag, then the first is owned and chosen again; one commit.</summary>
    [ContentMethod]
    public void OnClickBtnInitGacha()
    {
        var items = GlobalDataScript.ItemObjList;
        if (items.Count == 0)
        {
            GameSession.Of(Host).Log.Error("debug panel: the skin list is empty (the game scene builds it); nothing to reset.");
            return;
        }
        GlobalDataScript.Bank(() =>
        {
            foreach (var item in items) item.DebugInitGetFlg();
            items[0].OpenItem();
            GlobalDataScript.SelectItemKeyName = items[0].KeyName;
        });
    }

    /// <summary>Every skin not yet owned becomes owned; one commit.</summary>
    [ContentMethod]
    public void OnClickBtnOpenGacha()
    {
        var items = GlobalDataScript.ItemObjList;
        GlobalDataScript.Bank(() =>
        {
            foreach (var item in items) item.OpenItem();
        });
    }

    /// <summary>The next language of the text table (after the last, the first); the label follows. Not stored.</summary>
    [ContentMethod]
    public void OnClickBtnLanguage()
    {
        int n = LanguageScript.Languages.Count;
        LanguageScript.LanguageNo = n == 0 ? 0 : (LanguageScript.LanguageNo + 1) % n;
        LanguageScript.LoadCsv();
        SetLanguageLabel();
        if (RefusedField != null) ShowError(RefusedField);
    }

    /// <summary>The failure panel's recording layout follows the toggle. Not stored.</summary>
    [ContentMethod]
    public void OnClickTglVideoRecordingChange()
    {
        if (TglVideoRecording != null) GlobalDataScript.VideoRecordingFlg = TglVideoRecording.isOn;
    }

    /// <summary>
    /// Opens the level editor on the level the Level field names (the stored one when the field is not a whole
    /// number above 0), where the game runs with one; the button is hidden where it does not.
    /// </summary>
    [ContentMethod]
    public void OnClickBtnEditor()
    {
        var open = GameSession.Of(Host).OpenLevelEditor;
        if (open == null) return;
        int level = int.TryParse(IptLevel?.text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : GlobalDataScript.NowLevel;
        Pnl?.SetActive(false);
        open(level);
    }

    /// <summary>Hides the panel and loads the collection again, built from the edited data.</summary>
    [ContentMethod]
    public void OnClickBtnClose()
    {
        Pnl?.SetActive(false);
        Host.LoadScene(COLLECTION_SCENE);
    }
}
