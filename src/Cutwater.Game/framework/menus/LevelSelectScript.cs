using System.Globalization;
using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// The level select: a tile per designed level (its number, the stars taken in it, its best time, a lock on levels
/// not reached yet) and one "endless" tile for the random draw past the last one. A reached level plays; one below
/// the current level is played again without moving the player's place (see <see cref="LevelRecords"/>).
/// </summary>
public sealed class LevelSelectScript : Behaviour
{
    public const string CELL = "Prefab/UI/LevelCell";

    /// <summary>The scroll list's content: tiles are laid out in it, row by row.</summary>
    [ContentKey] public RectTransform? Content;
    [ContentKey] public int columns = 3;
    [ContentKey] public float cellWidth = 280, cellHeight = 300, gap = 30;

    readonly List<LevelCellScript> _cells = new();
    int _version = -1;

    /// <summary>The tiles, the endless one last.</summary>
    public IReadOnlyList<LevelCellScript> Cells => _cells;

    /// <summary>Plays the level the save is at (the next one to clear).</summary>
    public static void PlayCurrent() => LevelRecords.EndReplay();

    protected override void OnEnable()
    {
        if (Content != null && _cells.Count == 0) Build();
        Refresh();
    }

    protected override void Update()
    {
        if (_version != LanguageScript.Version) Refresh();
    }

    void Build()
    {
        var template = Host.Resources.Load<Template>(CELL);
        if (template == null) { Host.Log.Error($"level select: no cell template '{CELL}'"); return; }
        int count = Math.Max(1, GlobalDataScript.GameMaxLevel);
        for (int i = 0; i <= count; i++)
        {
            var o = Instantiate(template);
            o.Name = i < count ? "Level" + (i + 1).ToString(CultureInfo.InvariantCulture) : "Endless";
            o.SetParent(Content!.Object, false);
            var rt = o.GetComponent<RectTransform>();
            int row = i / columns, col = i % columns;
            if (rt != null)
            {
                float width = columns * cellWidth + (columns - 1) * gap;
                rt.anchorMin = rt.anchorMax = new System.Numerics.Vector2(0.5f, 1f);
                rt.anchoredPosition = new System.Numerics.Vector2(-width / 2 + cellWidth / 2 + col * (cellWidth + gap), -gap - cellHeight / 2 - row * (cellHeight + gap));
                rt.sizeDelta = new System.Numerics.Vector2(cellWidth, cellHeight);
            }
            var cell = o.GetComponent<LevelCellScript>() ?? o.AddComponent<LevelCellScript>();
            cell.Level = i < count ? i + 1 : 0;
            cell.Select = this;
            _cells.Add(cell);
        }
        int rows = (count + 1 + columns - 1) / columns;
        Content!.sizeDelta = new System.Numerics.Vector2(Content.sizeDelta.X, gap + rows * (cellHeight + gap));
    }

    void Refresh()
    {
        _version = LanguageScript.Version;
        foreach (var c in _cells) c.Show();
    }

    /// <summary>A tile was picked: a level not reached does nothing, the current one (or endless) plays on, a lower one is played again.</summary>
    public void Pick(int level)
    {
        int now = GlobalDataScript.NowLevel;
        if (level == 0 || level == now) PlayCurrent();
        else if (level > now) return;
        else LevelRecords.StartReplay(level);
        GetComponent<AudioSource>()?.Play();
        GlobalDataScript.GameSceneName = "GameMain";
        Host.LoadScene("GameMain");
    }
}

/// <summary>One tile of the level select.</summary>
public sealed class LevelCellScript : Behaviour
{
    [ContentKey] public Text? TxtNumber;
    [ContentKey] public Text? TxtBest;
    [ContentKey] public SceneObject? Lock;
    [ContentKey] public List<Image> Stars = new();

    /// <summary>The level it plays; 0 for the endless tile.</summary>
    public int Level { get; internal set; }
    internal LevelSelectScript? Select { get; set; }

    /// <summary>Not reached yet: it shows a lock and picks nothing.</summary>
    public bool Locked => Level == 0 ? GlobalDataScript.NowLevel <= GlobalDataScript.GameMaxLevel : Level > GlobalDataScript.NowLevel;

    void PointerUpUI() => Select?.Pick(Level);

    internal void Show()
    {
        bool locked = Locked;
        if (TxtNumber != null) TxtNumber.text = Level == 0 ? LanguageScript.Get("ENDLESS") : Level.ToString(CultureInfo.InvariantCulture);
        Lock?.SetActive(locked);
        if (GetComponent<Button>() is { } b) b.interactable = !locked;
        int stars = Level == 0 ? 0 : LevelRecords.Stars(Level);
        var full = Host.Resources.Load<Texture>(GlobalDataScript.RESOURCE_SPRITE_STARTRUE);
        var empty = Host.Resources.Load<Texture>(GlobalDataScript.RESOURCE_SPRITE_STARFALSE);
        for (int i = 0; i < Stars.Count; i++)
        {
            Stars[i].sprite = i < stars ? full : empty;
            Stars[i].Object.SetActive(Level != 0);
        }
        if (TxtBest == null) return;
        if (Level == 0)
        {
            int beyond = Math.Max(0, GlobalDataScript.NowLevel - 1 - GlobalDataScript.GameMaxLevel);
            TxtBest.text = locked ? "" : LanguageScript.Format("ENDLESS_CLEARED", beyond);
        }
        else TxtBest.text = LevelRecords.BestSeconds(Level) is double s ? LanguageScript.Format("BEST_TIME", s.ToString("0.0", CultureInfo.InvariantCulture)) : "";
    }
}
