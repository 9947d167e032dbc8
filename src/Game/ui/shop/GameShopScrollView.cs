using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// A horizontal carousel of item cells (<see cref="GameShopCell"/>): the selected cell sits in the
/// middle, its neighbours smaller and fainter to each side. A click on a cell or a drag brings a cell
/// to the middle; the cells are made from <see cref="cellTemplate"/> (an inactive child) on first use.
/// </summary>
public sealed class GameShopScrollView : Component, IUIEventFilter, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Distance between the centres of two neighbouring cells.</summary>
    public float spacing = 136;
    public SceneObject? cellTemplate;
    /// <summary>The moving strip that holds the cells.</summary>
    public RectTransform? content;

    public GameShopContext Context { get; private set; } = new();
    List<ActorData> items = new();
    List<GameShopCell> cells = new();
    /// <summary>The scroll position in cells (0 = the first cell centred).</summary>
    float scroller;
    Tween? scrolling;

    public int ItemCount => items.Count;
    public IReadOnlyList<GameShopCell> Cells => cells;
    public float Position => scroller;

    /// <summary>The centred cell, if any.</summary>
    public GameShopCell? CentredCell =>
        Context.SelectedIndex >= 0 && Context.SelectedIndex < cells.Count ? cells[Context.SelectedIndex] : null;

    protected override void Awake() => Context.OnCellClicked = SelectCell;

    protected override void OnCloned(Component original)
    {
        // The copy starts empty, with state of its own; its cells are made from its own template.
        Context = new GameShopContext();
        items = new List<ActorData>();
        cells = new List<GameShopCell>();
        scrolling = null;
    }

    /// <summary>Gives the carousel its rows and lays out one cell per row.</summary>
    public void UpdateData(IReadOnlyList<ActorData> rows)
    {
        items.Clear();
        items.AddRange(rows);
        Context.OnCellClicked ??= SelectCell;
        var parent = content?.SceneObject ?? SceneObject;
        while (cells.Count < items.Count)
        {
            if (cellTemplate == null) break;
            var o = SceneObject.Instantiate(cellTemplate, parent);
            o.Name = "Cell" + cells.Count;
            o.SetActive(true);
            var cell = o.GetComponent<GameShopCell>() ?? o.AddComponent<GameShopCell>();
            cell.Context = Context;
            cell.Index = cells.Count;
            cells.Add(cell);
        }
        for (int i = 0; i < cells.Count; i++)
        {
            bool used = i < items.Count;
            cells[i].SceneObject.SetActive(used);
            var rt = cells[i].SceneObject.GetComponent<RectTransform>();
            if (rt != null) rt.AnchoredPosition = new Vector2(i * spacing, 0);
        }
        if (Context.SelectedIndex >= items.Count) Context.SelectedIndex = -1;
        RefreshCells();
        ApplyPosition();
    }

    /// <summary>Brings cell <paramref name="index"/> to the middle in <paramref name="duration"/> seconds (out-cubic);
    /// ignored for an index out of range or already selected.</summary>
    public void SelectCell(int index, float duration)
    {
        if (index < 0 || index >= items.Count || index == Context.SelectedIndex) return;
        UpdateSelection(index);
        ScrollTo(index, duration);
    }

    /// <summary>Makes <paramref name="index"/> the selected cell and refreshes every cell.</summary>
    public void UpdateSelection(int index)
    {
        if (index == Context.SelectedIndex) return;
        Context.SelectedIndex = index;
        RefreshCells();
    }

    void RefreshCells()
    {
        for (int i = 0; i < items.Count && i < cells.Count; i++) cells[i].UpdateContent(items[i]);
    }

    void ScrollTo(int index, float duration)
    {
        scrolling?.Kill();
        scrolling = null;
        if (duration <= 0 || !SceneObject.ActiveInHierarchy)
        {
            scroller = index;
            ApplyPosition();
            return;
        }
        scrolling = Tweens.To(() => scroller, v => { scroller = v; ApplyPosition(); }, index, duration, this)
            .SetEase(Ease.OutCubic).SetUnscaled();
    }

    void ApplyPosition()
    {
        if (content != null) content.AnchoredPosition = new Vector2(-scroller * spacing, content.AnchoredPosition.Y);
        for (int i = 0; i < cells.Count; i++) cells[i].UpdatePosition(i - scroller);
    }

    public bool Handles(Type t) => t == typeof(IBeginDragHandler) || t == typeof(IDragHandler) || t == typeof(IEndDragHandler);

    public void OnBeginDrag(UIPointerEventData e)
    {
        scrolling?.Kill();
        scrolling = null;
    }

    public void OnDrag(UIPointerEventData e)
    {
        if (items.Count == 0) return;
        // The row runs from the right in a right-to-left layout: a finger moving left brings the next cell.
        float dx = content != null && content.IsMirrored ? -e.Delta.X : e.Delta.X;
        scroller = Math.Clamp(scroller - dx / spacing, -0.4f, items.Count - 0.6f);
        ApplyPosition();
    }

    public void OnEndDrag(UIPointerEventData e)
    {
        if (items.Count == 0) return;
        int nearest = Math.Clamp((int)MathF.Round(scroller), 0, items.Count - 1);
        UpdateSelection(nearest);
        ScrollTo(nearest, 0.25f);
    }
}
