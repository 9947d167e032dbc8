using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The catalogue at the keyboard: Up/Down choose a cell (the list scrolls to keep it in view),
/// Left/Right or Tab change the tab, Enter plays the chosen song (or unlocks it, as its button
/// would), Space previews it, F toggles it as a favourite, and typing a letter opens the search.
/// Once a preview plays, the preview follows the chosen cell.
/// </summary>
public sealed class CatalogueKeys : Component
{
    /// <summary>0-based row of the chosen cell in the shown list; −1 when none is chosen.</summary>
    public int Selected { get; private set; } = -1;
    UISongList? owner;

    public static CatalogueKeys? Of(UISongList list) => list.formTranform?.GetComponent<CatalogueKeys>();

    public void ResetSelection()
    {
        Selected = -1;
        Highlight();
    }

    /// <summary>The frame's keys, while the catalogue is the topmost window (a window over it takes them).</summary>
    public void HandleKeys(WindowKeys keys)
    {
        owner ??= UISongList.I();
        if (!owner.isShow || owner.formTranform != SceneObject) return;
        var input = keys.Input;
        bool rtl = UISystem.Current.RightToLeft;
        if (input.KeyDown(Key.Down)) Move(1);
        else if (input.KeyDown(Key.Up)) Move(-1);
        // The arrows move along the tabs as they stand: from the right in a right-to-left layout.
        else if (input.KeyDown(Key.Tab) || input.KeyDown(rtl ? Key.Left : Key.Right)) owner.SelectTab((owner.CurrentTab + 1) % UISongList.TabCount);
        else if (input.KeyDown(rtl ? Key.Right : Key.Left)) owner.SelectTab((owner.CurrentTab + UISongList.TabCount - 1) % UISongList.TabCount);
        else if (input.KeyDown(Key.Enter)) Chosen()?.PressPlay();
        else if (input.KeyDown(Key.Space)) Chosen()?.TogglePreview();
        else if (input.KeyDown(Key.F)) Chosen()?.PressFavourite();
        else if (input.Typed.Length > 0 && char.IsLetterOrDigit(input.Typed[0]) && CatalogueHooks.OpenSearch is { } open)
        {
            open();
            CatalogueHooks.TypeIntoSearch?.Invoke(input.Typed);
        }
    }

    int RowCount => owner?.CurrentView?.CellInfos.Count ?? 0;

    /// <summary>Selects row <paramref name="row"/> of the shown list and scrolls it into view.</summary>
    public void SelectRow(int row)
    {
        if (owner?.CurrentView is not { } view || row < 0 || row >= RowCount) return;
        Selected = row;
        KeepInView(view);
        Highlight();
    }

    void Move(int step)
    {
        int n = RowCount;
        if (n == 0 || owner?.CurrentView is not { } view) return;
        Selected = Selected < 0 ? (step > 0 ? FirstVisibleRow(view) : FirstVisibleRow(view)) : Math.Clamp(Selected + step, 0, n - 1);
        KeepInView(view);
        Highlight();
        if (DataManager.CurrentPlaySongID != 0 && Chosen() is { mData: { } song } cell && song.SongId != DataManager.CurrentPlaySongID)
            cell.PlayMusic();
    }

    static int FirstVisibleRow(UICircularScrollViewPlus view) => Math.Max(0, view.m_MinIndex < 0 ? 0 : view.m_MinIndex +
        (view.Content != null && view.CellInfos.Count > view.m_MinIndex && view.Content.AnchoredPosition.Y > -view.CellInfos[view.m_MinIndex].pos.Y + 1 ? 1 : 0));

    void KeepInView(UICircularScrollViewPlus view)
    {
        if (view.Content == null) return;
        var info = view.CellInfos[Selected];
        float top = -info.pos.Y, bottom = top + info.size.Y;
        float y = view.Content.AnchoredPosition.Y;
        float h = view.m_PlaneHeight;
        if (top < y) y = top;
        else if (bottom > y + h) y = bottom - h;
        y = Math.Clamp(y, 0, MathF.Max(0, view.m_ContentHeight - h));
        if (MathF.Abs(y - view.Content.AnchoredPosition.Y) > 0.5f) view.ForceSetContentPos(new System.Numerics.Vector2(view.Content.AnchoredPosition.X, y));
    }

    /// <summary>The cell of the chosen row, when it is in view.</summary>
    public UIItemSongBtn? Chosen()
    {
        if (Selected < 0 || owner?.CurrentView is not { } view || Selected >= view.CellInfos.Count) return null;
        return view.CellInfos[Selected].obj?.GetComponent<UIItemSongBtn>();
    }

    void Highlight()
    {
        var view = owner?.CurrentView;
        if (view == null) return;
        var infos = view.CellInfos;
        for (int i = 0; i < infos.Count; i++)
            if (infos[i].obj?.GetComponent<HoverGlow>() is { } g) g.selected = i == Selected;
    }

    protected override void LateUpdate()
    {
        // Rows reused while scrolling take the highlight of the row they now show.
        if (Selected >= 0) Highlight();
    }
}
