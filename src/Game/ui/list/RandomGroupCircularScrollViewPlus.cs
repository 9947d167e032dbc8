using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>One group of rows: a run of rows with extra space around it and a background behind it.</summary>
public sealed class ComGroup
{
    /// <summary>0-based first and last row of the group.</summary>
    public int startMemberId;
    public int endMemberId;
    /// <summary>Extra gap before the first row and after the last.</summary>
    public float spacing;
    /// <summary>The background rectangle: anchored position of its top-left corner and its size.</summary>
    public Vector2 pos;
    public Vector2 size;
    /// <summary>The background object, or null while the group is out of view.</summary>
    public SceneObject? obj;

    public ComGroup() { }

    public ComGroup(int start, int end, float spacing)
    {
        startMemberId = start;
        endMemberId = end;
        this.spacing = spacing;
    }
}

/// <summary>
/// A list view with row groups: each group adds its spacing once before its first row and once after
/// its last, and gets a background object (from the shared pool of <see cref="groupTemplate"/>) placed
/// behind its rows while it is in view.
/// </summary>
public class RandomGroupCircularScrollViewPlus : UICircularScrollViewPlus
{
    public SceneObject? groupTemplate;
    public List<ComGroup> comGroups = new();

    /// <summary>Sets the callbacks and the groups used from the next <see cref="UICircularScrollViewPlus.ShowList"/>.</summary>
    public void Init(Action<SceneObject, int>? callBack, Action<SceneObject, int>? onClickCallBack, List<ComGroup>? cgs)
    {
        comGroups = cgs ?? new List<ComGroup>();
        Init(callBack, onClickCallBack);
    }

    protected override float GroupExtra(int row)
    {
        float extra = 0;
        foreach (var g in comGroups)
        {
            if (row >= g.startMemberId) extra += g.spacing;
            if (row > g.endMemberId) extra += g.spacing;
        }
        return extra;
    }

    protected override void PlaceGroups(float contentOffset)
    {
        foreach (var g in comGroups)
        {
            g.obj = null;
            if (g.startMemberId < 0 || g.startMemberId >= m_RowCount || g.endMemberId < g.startMemberId)
            {
                g.pos = g.size = Vector2.Zero;
                continue;
            }
            var first = m_CellInfos[g.startMemberId];
            int last = Math.Min(g.endMemberId, m_RowCount - 1);
            float h = 0;
            for (int i = g.startMemberId; i <= last; i++) h += m_CellInfos[i].size.Y + m_Spacing;
            g.pos = new Vector2(first.pos.X, first.pos.Y + g.spacing);
            g.size = new Vector2(first.size.X, h - m_Spacing + 2 * g.spacing);
        }
        UpdateGroups(contentOffset);
    }

    protected override void UpdateGroups(float contentOffset)
    {
        foreach (var g in comGroups)
        {
            if (g.size.Y <= 0) continue;
            bool outOfView = IsOutOfView(contentOffset, g.pos.Y, g.size.Y);
            if (outOfView && g.obj != null) { World.Current.Pools.Recycle(g.obj); g.obj = null; }
            else if (!outOfView && g.obj == null) g.obj = SpawnBackground(g);
        }
    }

    SceneObject? SpawnBackground(ComGroup g)
    {
        if (groupTemplate == null || groupTemplate.IsDestroyed || m_Content == null) return null;
        var o = World.Current.Pools.Spawn(groupTemplate, m_Content.SceneObject);
        o.SetAsFirstSibling();
        var rt = o.GetOrAddComponent<RectTransform>();
        NormalizeAnchors(rt);
        rt.AnchoredPosition = g.pos;
        rt.SetSize(g.size);
        o.Transform.LocalScale = Vector3.One;
        return o;
    }

    protected override void ReleaseGroups()
    {
        foreach (var g in comGroups)
        {
            if (g.obj != null) World.Current.Pools.Recycle(g.obj);
            g.obj = null;
        }
    }
}
