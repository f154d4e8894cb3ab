/*
 * Builds one cell per skin in Start, then polls in Update for a changed choice, flicker or owned
 * count. Two keys are tracked apart: KeyName is what the cells frame and may follow a running
 * draw, while _chosenShown is the stored choice the list last scrolled to. Start sizes the content
 * before it scrolls, because ScrollToChosen limits its target by that height.
 */
using System.Numerics;
using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// The collection's list of every skin in cells, and the large picture of the chosen one. Follows the choice
/// (and a running draw's flicker) within a frame.
/// </summary>
public class ItemCollectionScrollViewScript : Behaviour
{
    [ContentKey] public RectTransform? RContent;
    [ContentKey] public Template? ImgItemFramePrefab;
    [ContentKey] public Image? ImgSelectItem;
    /// <summary>"owned / all" label; optional.</summary>
    [ContentKey] public Text? TxtOwned;
    [ContentKey] public int Columns = 4;
    [ContentKey] public Vector2 CellSize = new(220, 220);
    [ContentKey] public Vector2 Spacing = new(24, 24);
    [ContentKey] public float Padding = 24;
    public readonly List<SceneObject> ItemList = new();
    public string KeyName = "";

    /// <summary>The scroll view the cells move in; the list is scrolled to show the chosen skin. Optional.</summary>
    [ContentKey] public RectTransform? Viewport;

    readonly List<ItemControlScript> _cells = new();
    string _chosenShown = "";
    readonly List<ItemGachaScript> _draws = new();
    /// <summary>
    /// Below any real count, so the first ShowOwned writes the label even when no skin is owned.
    /// </summary>
    int _owned = -1;

    protected override void Start()
    {
        RewardScreen.EnsureSkins();
        // Must come before ShownKey, which reads this list. It is filled only here, so a draw
        // added to the scene later is not followed.
        Host.Scene.FindComponents(_draws);
        KeyName = ShownKey();
        var items = GlobalDataScript.ItemObjList;
        if (ImgItemFramePrefab == null || RContent == null)
        {
            Host.Log.Error($"{nameof(ItemCollectionScrollViewScript)} on '{Object.Path}': no cell template or content area; the list stays empty.");
            return;
        }
        // At least one column, since the cell positions and the row count divide by it.
        int cols = Math.Max(1, Columns);
        for (int i = 0; i < items.Count; i++)
        {
            var cell = Instantiate(ImgItemFramePrefab, RContent.Object);
            var rt = cell.GetComponent<RectTransform>();
            if (rt != null)
            {
                int col = i % cols, row = i / cols;
                rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
                rt.sizeDelta = CellSize;
                // Columns are centred on the content's top middle: with 4 columns and a pitch of
                // 220 + 24 = 244 they sit at -366, -122, 122 and 366. Rows run downwards from the
                // top edge, the first centre at -(24 + 110) = -134 and the second at -378.
                rt.anchoredPosition = new Vector2((col - (cols - 1) * 0.5f) * (CellSize.X + Spacing.X),
                    -(Padding + row * (CellSize.Y + Spacing.Y) + CellSize.Y * 0.5f));
            }
            var control = cell.GetComponent<ItemControlScript>();
            if (control != null)
            {
                control.Init(items[i]);
                control.UpdateItem(KeyName);
                _cells.Add(control);
            }
            ItemList.Add(cell);
            if (string.Equals(items[i].KeyName, KeyName, StringComparison.Ordinal)) RewardScreen.SetSprite(ImgSelectItem, items[i].IconFile);
        }
        // Rounds up so a part-filled last row counts: 9 skins in 4 columns give (9 + 3) / 4 = 3
        // rows, and a height of 48 + 660 + 48 = 756.
        int rows = (items.Count + cols - 1) / cols;
        RContent.sizeDelta = new Vector2(RContent.sizeDelta.X, Padding * 2 + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
        ShowOwned();
        ScrollToChosen();
    }

    /// <summary>Brings the chosen skin's row into view (at start, and when a tap or a prize changes the choice).</summary>
    void ScrollToChosen()
    {
        var chosen = GlobalDataScript.SelectItemKeyName;
        // Recorded before the early returns, so a missing viewport or an unknown key does not make
        // Update try again every frame.
        _chosenShown = chosen;
        if (RContent == null || Viewport == null) return;
        var items = GlobalDataScript.ItemObjList;
        int index = -1;
        for (int i = 0; i < items.Count; i++)
            if (string.Equals(items[i].KeyName, chosen, StringComparison.Ordinal)) { index = i; break; }
        if (index < 0) return;
        int row = index / Math.Max(1, Columns);
        float view = Viewport.sizeDelta.Y;
        float top = Padding + row * (CellSize.Y + Spacing.Y);
        float y = RContent.anchoredPosition.Y;
        // Already fully in view: leave the list where the player put it.
        if (top >= y && top + CellSize.Y <= y + view) return;
        // Zero when the content is shorter than the view, which also keeps the clamp's upper bound
        // from falling below its lower one.
        float max = MathF.Max(0, RContent.sizeDelta.Y - view);
        // Puts the row in the middle of the view, within the list's ends. With a view of 800, row
        // 5 has its top at 24 + 5 * 244 = 1244, so the target is 1244 - 290 = 954, or max if that
        // is smaller.
        RContent.anchoredPosition = new Vector2(RContent.anchoredPosition.X, Math.Clamp(top - (view - CellSize.Y) * 0.5f, 0, max));
    }

    /// <summary>The key the list frames: a running draw's flicker, else the chosen skin.</summary>
    string ShownKey()
    {
        for (int i = 0; i < _draws.Count; i++)
        {
            // The first draw with a flicker wins.
            var k = _draws[i].FlickerKeyName;
            if (k != null) return k;
        }
        return GlobalDataScript.SelectItemKeyName;
    }

    protected override void Update()
    {
        // Compares the stored choice and not the shown key, so a flicker moves the frame without
        // scrolling the list.
        if (!string.Equals(GlobalDataScript.SelectItemKeyName, _chosenShown, StringComparison.Ordinal)) ScrollToChosen();
        var key = ShownKey();
        int owned = CountOwned();
        // The owned count matters as well as the key: a prize can be the very skin already framed,
        // and its cell must still turn to colour and lose its lock.
        if (string.Equals(key, KeyName, StringComparison.Ordinal) && owned == _owned) return;
        KeyName = key;
        for (int i = 0; i < _cells.Count; i++)
        {
            _cells[i].UpdateItem(key);
            var skin = _cells[i].ItemObj;
            if (skin != null && string.Equals(skin.KeyName, key, StringComparison.Ordinal)) RewardScreen.SetSprite(ImgSelectItem, skin.IconFile);
        }
        // Has to follow the comparison above, because it overwrites _owned.
        ShowOwned();
    }

    static int CountOwned()
    {
        var all = GlobalDataScript.ItemObjList;
        int n = 0;
        for (int i = 0; i < all.Count; i++) if (all[i].GetFlg == ItemObjScript.GET_FLG_TRUE) n++;
        return n;
    }

    void ShowOwned()
    {
        int owned = CountOwned();
        if (owned == _owned) return;
        _owned = owned;
        if (TxtOwned != null)
            TxtOwned.text = owned.ToString(System.Globalization.CultureInfo.InvariantCulture) + " / " +
                GlobalDataScript.ItemObjList.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
