using System.Globalization;
using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>Layout direction of a list view; only <see cref="Vertical"/> is laid out.</summary>
#pragma warning disable IDE1006 // the name the game's data and callers use
public enum e_Direction
#pragma warning restore IDE1006
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>One row of a list view: where it sits, its object (null while out of view), its template and size.</summary>
public struct CellInfo
{
    /// <summary>Anchored position in the content: x = 0, y = −offset of the row's top from the content's top.</summary>
    public Vector2 pos;
    public SceneObject? obj;
    public int templateIndex;
    public Vector2 size;
}

/// <summary>
/// A virtualised vertical list with several row templates (and so several row heights). Only rows in
/// view hold an object: a row scrolling out hands its object back to its template's pool, a row
/// scrolling in takes one, and the owner fills it in the cell callback (row object, row counted from 1).
/// A row object is named with its 0-based row index. Rows and the content are placed by their top edge
/// (pivot y = 1) so that a row's anchored y is minus its offset from the top of the content.
/// </summary>
public class UICircularScrollViewPlus : Component, IUIEventFilter, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    // ---- settings ----

    /// <summary>Row templates; the index in this list is the template index. Empty: the content's first child.</summary>
    public List<SceneObject> m_CellTemplates = new();
    /// <summary>Gap after every row.</summary>
    public float m_Spacing;
    public e_Direction m_Direction = e_Direction.Vertical;
    public SceneObject? m_PointingFirstArrow;
    public SceneObject? m_PointingEndArrow;
    public SceneObject? m_SelectFlag;
    public Vector2 selectFlagOffset;
    /// <summary>The scroll area whose content holds the rows; null = the one on this object or above it.</summary>
    public UIScrollArea? m_ScrollRect;
    /// <summary>When set, <see cref="ShowList"/> returns the objects of every stored row, not only of the last row count.</summary>
    public bool m_IsClearList;

    public Action<UIPointerEventData>? onBeginDragEvent, onDragEvent, onEndDragEvent;

    // ---- runtime state ----

    protected Action<SceneObject, int>? m_FuncCallBackFunc;
    protected Action<SceneObject, int>? m_FuncOnClickCallBack;
    protected Action<SceneObject, int>? m_FuncOnButtonClickCallBack;

    protected CellInfo[] m_CellInfos = Array.Empty<CellInfo>();
    /// <summary>Rows ever stored in <see cref="m_CellInfos"/> (≥ the current row count).</summary>
    protected int m_StoredCount;
    /// <summary>Rows of the list being shown (set before the rows are bound, unlike <see cref="m_MaxCount"/>).</summary>
    protected int m_RowCount;
    public int m_MaxCount { get; protected set; } = -1;
    public int m_MinIndex { get; protected set; } = -1;
    public int m_MaxIndex { get; protected set; } = -1;

    protected readonly Dictionary<int, Stack<SceneObject>> poolsObj = new();
    protected Vector2[] m_TemplateSizes = Array.Empty<Vector2>();
    protected RectTransform? m_Content;
    protected bool m_IsInited;

    public float m_ContentWidth { get; protected set; }
    public float m_ContentHeight { get; protected set; }
    public float m_PlaneWidth { get; protected set; }
    public float m_PlaneHeight { get; protected set; }

    /// <summary>Row objects made so far, all templates together (pooled objects are never destroyed).</summary>
    public int CreatedCount { get; private set; }

    public bool IsInited => m_IsInited;
    public RectTransform? Content => m_Content;

    /// <summary>The rows of the list being shown.</summary>
    public IReadOnlyList<CellInfo> CellInfos => new ArraySegment<CellInfo>(m_CellInfos, 0, m_RowCount);

    /// <summary>Width and height of each template, measured at <see cref="Init(Action{SceneObject, int}?)"/>.</summary>
    public IReadOnlyList<Vector2> TemplateSizes => m_TemplateSizes;

    // ---- set-up ----

    public void Init(Action<SceneObject, int>? callBack) => Init(callBack, null, null);

    public void Init(Action<SceneObject, int>? callBack, Action<SceneObject, int>? onClickCallBack) =>
        Init(callBack, onClickCallBack, null);

    /// <summary>
    /// Sets the callbacks (a missing one clears the old); the first successful call also builds the
    /// pools. <paramref name="onButtonClickCallBack"/> runs when a button inside a row object is clicked,
    /// with that button's object and the row counted from 1.
    /// </summary>
    public void Init(Action<SceneObject, int>? callBack, Action<SceneObject, int>? onClickCallBack, Action<SceneObject, int>? onButtonClickCallBack)
    {
        m_FuncCallBackFunc = callBack;
        m_FuncOnClickCallBack = onClickCallBack;
        m_FuncOnButtonClickCallBack = onButtonClickCallBack;
        if (m_IsInited) return;

        m_ScrollRect ??= SceneObject.GetComponentInParent<UIScrollArea>();
        if (m_ScrollRect?.Content == null)
        {
            GameDebug.LogError($"List view '{Name}': no scroll area with a content.");
            return;
        }
        m_Content = m_ScrollRect.Content;
        if (m_CellTemplates.Count == 0)
        {
            if (m_Content.SceneObject.Children.Count == 0)
            {
                GameDebug.LogError($"List view '{Name}': no row template and the content has no child.");
                return;
            }
            m_CellTemplates.Add(m_Content.SceneObject.Children[0]);
        }
        if (m_Direction != e_Direction.Vertical)
            GameDebug.LogWarning($"List view '{Name}': only vertical lists are laid out; laying out vertically.");

        m_TemplateSizes = new Vector2[m_CellTemplates.Count];
        for (int k = 0; k < m_CellTemplates.Count; k++)
        {
            poolsObj[k] = new Stack<SceneObject>();
            var t = m_CellTemplates[k];
            if (t == null || t.IsDestroyed)
            {
                GameDebug.LogError($"List view '{Name}': row template {k} is missing; its rows use template 0.");
                continue;
            }
            // A template living in the content (an editor copy) must not show as a stray row.
            if (t.Parent == m_Content.SceneObject) t.SetActive(false);
            var copy = CreateCopy(k);
            if (copy == null) continue;
            Return(copy, k);
            m_TemplateSizes[k] = copy.GetComponent<RectTransform>()!.Size;
        }
        if (!HasTemplate(0))
        {
            GameDebug.LogError($"List view '{Name}': template 0 is missing; the list stays empty.");
            return;
        }

        NormalizeAnchors(m_Content, false);
        UpdateSize();
        m_ScrollRect.OnValueChanged.RemoveAllListeners();
        m_ScrollRect.OnValueChanged.AddListener(OnScrollValueChanged);
        m_IsInited = true;
        UpdateArrows();
    }

    /// <summary>Re-measures the view and the content.</summary>
    public void UpdateSize()
    {
        if (m_ScrollRect == null || m_Content == null) return;
        var view = (m_ScrollRect.Viewport ?? m_ScrollRect.SceneObject.GetOrAddComponent<RectTransform>()).Size;
        m_PlaneWidth = view.X;
        m_PlaneHeight = view.Y;
        var c = m_Content.Size;
        m_ContentWidth = c.X;
        m_ContentHeight = c.Y;
    }

    /// <summary>
    /// Keeps anchors at the top-left corner or stretched along the top edge; anything else becomes
    /// stretched along the top edge (the size is kept). The element is then placed by its top edge.
    /// </summary>
    internal static void NormalizeAnchors(RectTransform rt, bool keepSize = true)
    {
        var topLeft = new Vector2(0, 1);
        bool isTopLeft = rt.AnchorMin == topLeft && rt.AnchorMax == topLeft;
        bool isTopStretch = rt.AnchorMin == topLeft && rt.AnchorMax == Vector2.One;
        if (!isTopLeft && !isTopStretch)
        {
            var size = rt.Size;
            rt.AnchorMin = topLeft;
            rt.AnchorMax = Vector2.One;
            if (keepSize) rt.SetSize(size);
            else rt.SizeDelta = new Vector2(0, size.Y);
        }
        rt.Pivot = new Vector2(isTopLeft ? 0 : rt.Pivot.X, 1);
    }

    bool HasTemplate(int k) => k >= 0 && k < m_CellTemplates.Count && m_CellTemplates[k] is { IsDestroyed: false };

    // ---- showing a list ----

    /// <summary>Lays out <paramref name="count"/> rows; row i uses template <paramref name="templates"/>[i] (missing entries count as 0).</summary>
    public void ShowList(int count, IReadOnlyList<int>? templates = null)
    {
        if (!m_IsInited || m_Content == null)
        {
            GameDebug.LogWarning($"List view '{Name}': ShowList before a successful Init is ignored.");
            return;
        }
        if (count < 0)
        {
            GameDebug.LogWarning($"List view '{Name}': row count {count} shown as 0.");
            count = 0;
        }
        m_MinIndex = m_MaxIndex = -1;

        // Return the previous rows' objects before the records are rewritten.
        if (m_MaxCount >= 0)
        {
            int n = m_IsClearList ? m_StoredCount : Math.Min(m_MaxCount, m_StoredCount);
            for (int i = 0; i < n; i++)
            {
                ref var info = ref m_CellInfos[i];
                if (info.obj != null) { Return(info.obj, info.templateIndex); info.obj = null; }
            }
        }
        ReleaseGroups();

        if (m_CellInfos.Length < count) Array.Resize(ref m_CellInfos, Math.Max(count, m_CellInfos.Length * 2));
        m_StoredCount = Math.Max(m_StoredCount, count);
        m_RowCount = count;

        bool warned = false;
        float sum = 0;
        for (int i = 0; i < count; i++)
        {
            int t = templates != null && i < templates.Count ? templates[i] : 0;
            if (!HasTemplate(t))
            {
                if (!warned) GameDebug.LogWarning($"List view '{Name}': row {i} asks for template {t}; template 0 used.");
                warned = true;
                t = 0;
            }
            ref var info = ref m_CellInfos[i];
            info.templateIndex = t;
            info.size = m_TemplateSizes[t];
            info.obj = null;
            info.pos = new Vector2(0, -(sum + GroupExtra(i)));
            sum += info.size.Y + m_Spacing;
        }

        float height = MathF.Max(sum + GroupExtra(count), m_PlaneHeight);
        m_Content.SizeDelta = new Vector2(m_Content.SizeDelta.X, height);
        m_ContentHeight = height;
        if (count != m_MaxCount)
        {
            m_ScrollRect!.StopMovement();
            m_Content.AnchoredPosition = new Vector2(m_Content.AnchoredPosition.X, 0);
        }

        float c = m_Content.AnchoredPosition.Y;
        for (int i = 0; i < count; i++)
        {
            if (IsOutOfView(c, m_CellInfos[i].pos.Y, m_CellInfos[i].size.Y)) continue;
            BindRow(i);
            if (m_MinIndex < 0) m_MinIndex = i;
            m_MaxIndex = i;
        }
        PlaceGroups(c);
        m_MaxCount = count;
        UpdateArrows();
    }

    /// <summary>A row (or group) whose top lies <paramref name="posY"/> below the content's top, seen with content offset c.</summary>
    protected bool IsOutOfView(float c, float posY, float height)
    {
        float top = c + posY;
        return top > height || top < -m_PlaneHeight;
    }

    void BindRow(int i)
    {
        ref var info = ref m_CellInfos[i];
        var o = Take(info.templateIndex);
        o.Name = RowName(i);
        o.GetComponent<RectTransform>()!.AnchoredPosition = info.pos;
        info.obj = o;
        Call(m_FuncCallBackFunc, o, i + 1);
    }

    // ---- scrolling ----

    void OnScrollValueChanged(Vector2 _)
    {
        UpdateVisible();
        UpdateArrows();
    }

    readonly List<int> entering = new();

    /// <summary>
    /// Rows leaving the view give back their objects; rows entering take one and are bound. Entering
    /// rows are bound after the pass, so that on a jump back up the rows leaving at the bottom have
    /// returned their objects before the rows at the top need them.
    /// </summary>
    protected void UpdateVisible()
    {
        if (!m_IsInited || m_Content == null || m_MaxCount < 0) return;
        float c = m_Content.AnchoredPosition.Y;
        entering.Clear();
        for (int i = 0; i < m_RowCount; i++)
        {
            ref var info = ref m_CellInfos[i];
            bool outOfView = IsOutOfView(c, info.pos.Y, info.size.Y);
            if (outOfView && info.obj != null)
            {
                Return(info.obj, info.templateIndex);
                info.obj = null;
            }
            else if (!outOfView && info.obj == null) entering.Add(i);
        }
        for (int k = 0; k < entering.Count; k++)
            if (m_CellInfos[entering[k]].obj == null) BindRow(entering[k]);
        UpdateGroups(c);
    }

    /// <summary>Calls the cell callback again for every row that holds an object and is in view.</summary>
    public void UpdateList()
    {
        if (m_Content == null) return;
        float c = m_Content.AnchoredPosition.Y;
        for (int i = 0; i < m_RowCount; i++)
        {
            var info = m_CellInfos[i];
            if (info.obj != null && !IsOutOfView(c, info.pos.Y, info.size.Y)) Call(m_FuncCallBackFunc, info.obj, i + 1);
        }
    }

    /// <summary>Calls the cell callback again for one row (counted from 1), if it holds an object.</summary>
    public void UpdateCell(int row)
    {
        if (row < 1 || row > m_RowCount) return;
        var o = m_CellInfos[row - 1].obj;
        if (o != null) Call(m_FuncCallBackFunc, o, row);
    }

    /// <summary>Puts the content back at (0, 0) and stops its movement.</summary>
    public void StopScroll()
    {
        if (m_Content == null) return;
        m_ScrollRect!.StopMovement();
        m_Content.AnchoredPosition = Vector2.Zero;
        UpdateVisible();
        UpdateArrows();
    }

    /// <summary>Sets the content position (y grows as the list scrolls on) and updates the visible rows now.</summary>
    public void ForceSetContentPos(Vector2 position)
    {
        if (m_Content == null) return;
        m_ScrollRect!.StopMovement();
        m_Content.AnchoredPosition = position;
        UpdateVisible();
        UpdateArrows();
    }

    /// <summary>Scrolls so that 0-based <paramref name="row"/> is at the top of the view, or as near as the list's end allows.</summary>
    public void ScrollToRow(int row)
    {
        if (m_Content == null || m_RowCount == 0) return;
        row = Math.Clamp(row, 0, m_RowCount - 1);
        float maxY = MathF.Max(0, m_ContentHeight - m_PlaneHeight);
        float y = Math.Clamp(-m_CellInfos[row].pos.Y, 0, maxY);
        ForceSetContentPos(new Vector2(m_Content.AnchoredPosition.X, y));
    }

    public Vector2 GetContentRectTransformPos() => m_Content?.AnchoredPosition ?? Vector2.Zero;

    /// <summary>The anchored position of 0-based <paramref name="index"/>; (0, 0) with a warning for a row that does not exist.</summary>
    public Vector2 GetPos(int index)
    {
        if (index < 0 || index >= m_RowCount)
        {
            GameDebug.LogWarning($"List view '{Name}': no row {index}.");
            return Vector2.Zero;
        }
        return m_CellInfos[index].pos;
    }

    // ---- selection and arrows ----

    /// <summary>Puts the selection marker into the object of row <paramref name="row"/> (counted from 1), if it has one.</summary>
    public void SetSelectFlag(int row)
    {
        if (row < 1 || row > m_RowCount) return;
        var o = m_CellInfos[row - 1].obj;
        if (o != null) SetSelectFlag(o);
    }

    public void SetSelectFlag(SceneObject rowObject)
    {
        if (m_SelectFlag == null || m_SelectFlag.IsDestroyed || rowObject.IsDestroyed) return;
        m_SelectFlag.SetParent(rowObject, false);
        var rt = m_SelectFlag.GetOrAddComponent<RectTransform>();
        rt.AnchoredPosition = selectFlagOffset;
        m_SelectFlag.SetActive(true);
    }

    void UpdateArrows()
    {
        if (m_PointingFirstArrow == null && m_PointingEndArrow == null) return;
        float extent = m_ContentHeight - m_PlaneHeight;
        if (extent < 10 || m_ScrollRect == null)
        {
            m_PointingFirstArrow?.SetActive(false);
            m_PointingEndArrow?.SetActive(false);
            return;
        }
        float p = m_ScrollRect.VerticalNormalizedPosition;
        m_PointingFirstArrow?.SetActive(p < 0.9f);
        m_PointingEndArrow?.SetActive(p > 0.1f);
    }

    // ---- pools ----

    SceneObject? CreateCopy(int k)
    {
        var copy = SceneObject.Instantiate(m_CellTemplates[k], m_Content!.SceneObject);
        var rt = copy.GetOrAddComponent<RectTransform>();
        NormalizeAnchors(rt);
        rt.AnchoredPosition = Vector2.Zero;
        CreatedCount++;
        // The row is read from the object's name at click time, so a reused object reports its current row.
        UIPointerRelay.Get(copy).Click = _ => OnRowClicked(copy);
        foreach (var b in copy.GetComponentsInChildren<UIButton>(true))
        {
            if (b.SceneObject == copy) continue;
            var button = b.SceneObject;
            b.OnClick.AddListener(() =>
            {
                int row = RowOf(copy);
                if (row >= 0) Call(m_FuncOnButtonClickCallBack, button, row + 1);
            });
        }
        return copy;
    }

    SceneObject Take(int k)
    {
        var pool = poolsObj[k];
        SceneObject? o = null;
        while (pool.Count > 0 && o == null)
        {
            var p = pool.Pop();
            if (!p.IsDestroyed) o = p;
        }
        o ??= CreateCopy(k)!;
        if (o.Parent != m_Content!.SceneObject) o.SetParent(m_Content.SceneObject, false);
        var lp = o.Transform.LocalPosition;
        o.Transform.LocalPosition = new Vector3(lp.X, lp.Y, 0);
        o.Transform.LocalScale = Vector3.One;
        o.SetActive(true);
        return o;
    }

    void Return(SceneObject o, int k)
    {
        if (o.IsDestroyed) return;
        o.SetActive(false);
        poolsObj[k].Push(o);
    }

    /// <summary>Idle objects of one template's pool.</summary>
    public int PooledCount(int templateIndex) => poolsObj.TryGetValue(templateIndex, out var s) ? s.Count : 0;

    void OnRowClicked(SceneObject o)
    {
        int row = RowOf(o);
        if (row < 0 || row >= m_RowCount || m_CellInfos[row].obj != o) return;
        SetSelectFlag(o);
        Call(m_FuncOnClickCallBack, o, row + 1);
    }

    static int RowOf(SceneObject o) =>
        int.TryParse(o.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int r) ? r : -1;

    static readonly List<string> rowNames = new();

    static string RowName(int i)
    {
        while (rowNames.Count <= i) rowNames.Add(rowNames.Count.ToString(CultureInfo.InvariantCulture));
        return rowNames[i];
    }

    /// <summary>Runs an owner's callback; a failure is logged and the list goes on.</summary>
    protected void Call(Action<SceneObject, int>? cb, SceneObject o, int row)
    {
        if (cb == null) return;
        try { cb(o, row); }
        catch (Exception ex)
        {
            GameDebug.LogError($"List view '{Name}': callback for row {row} failed: {ex.Message}");
            GameDebug.Exception(ex);
        }
    }

    // ---- row groups (none here) ----

    /// <summary>Extra offset of row <paramref name="row"/> from the groups that start or end before it.</summary>
    protected virtual float GroupExtra(int row) => 0;

    /// <summary>Places the group backgrounds after the rows are laid out.</summary>
    protected virtual void PlaceGroups(float contentOffset) { }

    /// <summary>Gives back the group background objects before a new layout.</summary>
    protected virtual void ReleaseGroups() { }

    /// <summary>Brings group backgrounds in and out of view as the list scrolls.</summary>
    protected virtual void UpdateGroups(float contentOffset) { }

    // ---- drag relays ----

    public bool Handles(Type t) =>
        t == typeof(IBeginDragHandler) ? onBeginDragEvent != null :
        t == typeof(IDragHandler) ? onDragEvent != null :
        t == typeof(IEndDragHandler) ? onEndDragEvent != null :
        false;

    public void OnBeginDrag(UIPointerEventData e) => onBeginDragEvent?.Invoke(e);
    public void OnDrag(UIPointerEventData e) => onDragEvent?.Invoke(e);
    public void OnEndDrag(UIPointerEventData e) => onEndDragEvent?.Invoke(e);

    // ---- end of life ----

    /// <summary>Drops the callbacks; the row objects stay.</summary>
    public void DisposeAll()
    {
        m_FuncCallBackFunc = null;
        m_FuncOnClickCallBack = null;
        m_FuncOnButtonClickCallBack = null;
    }

    protected override void OnDestroy() => DisposeAll();
}
