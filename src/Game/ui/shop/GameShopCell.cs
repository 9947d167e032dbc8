using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// One cell of the item carousel: the item's icon (drawn larger while centred), two lock marks, the
/// equipped mark and the selected mark. The centred cell is <see cref="current"/>, and becoming it
/// tells the ready screen (<see cref="UIGameReady.SelectRefresh"/>).
/// </summary>
public sealed class GameShopCell : Component
{
    /// <summary>Seconds a click takes to bring its cell to the centre.</summary>
    public const float ClickScrollSeconds = 0.35f;

    public UIAnimator? animator;
    public UIImage? selectIcon;
    public UIImage? icon;
    public SceneObject? selectMark;
    public SceneObject? lockMark;
    public SceneObject? lockMark2;
    public UIButton? button;
    public SceneObject? equippedMark;
    public UIText? label;

    /// <summary>The row while this cell is the centred one.</summary>
    public ActorData? data;
    /// <summary>The row the cell shows.</summary>
    public ActorData? selfItemData;
    public float currentPosition;
    /// <summary>The cell's index in its carousel.</summary>
    public int Index;
    public GameShopContext? Context;
    Action<object?>? onShopItem;

    sealed class Slot
    {
        public GameShopCell? Current;
    }

    /// <summary>The centred cell of the carousel that last chose one.</summary>
    public static GameShopCell? current { get => World.Current.Get<Slot>().Current; set => World.Current.Get<Slot>().Current = value; }

    protected override void Awake()
    {
        onShopItem = _ => RefreshEquipped();
        World.Current.Messages.Subscribe("clickShopItem", onShopItem);
        button?.OnClick.AddListener(() => Context?.OnCellClicked?.Invoke(Index, ClickScrollSeconds));
    }

    protected override void OnCloned(Component original)
    {
        onShopItem = null;
    }

    protected override void OnDestroy()
    {
        if (onShopItem != null && World.Exists) World.Current.Messages.Unsubscribe("clickShopItem", onShopItem);
        onShopItem = null;
    }

    /// <summary>Shows <paramref name="row"/>; the centred cell becomes <see cref="current"/> and tells the ready screen.</summary>
    public void UpdateContent(ActorData? row)
    {
        selfItemData = row;
        var picture = row == null ? null : Icon(row);
        foreach (var img in new[] { icon, selectIcon })
        {
            if (img == null) continue;
            img.Texture = picture ?? ScreenArt.Disc;
            img.Color = picture != null ? Color.White : Palette.Violet;
        }
        if (label != null) label.Text = row?.Name ?? "";
        RefreshEquipped();
        bool locked = row != null && row.IsUnlock != 1;
        lockMark?.SetActive(locked);
        lockMark2?.SetActive(locked);
        bool centred = Context != null && Index == Context.SelectedIndex;
        selectMark?.SetActive(centred);
        if (icon != null) icon.SceneObject.SetActive(!centred);
        if (selectIcon != null) selectIcon.SceneObject.SetActive(centred);
        if (centred)
        {
            current = this;
            data = row;
            UIGameReady.I().SelectRefresh();
        }
    }

    /// <summary>Poses the cell by its distance from the centre (0 centred, ±1 one cell away).</summary>
    public void UpdatePosition(float position)
    {
        currentPosition = position;
        float d = Math.Min(1.5f, Math.Abs(position));
        float s = 1f - 0.25f * d;
        SceneObject.Transform.LocalScale = new Vector3(s, s, 1);
        // Two cells each side at most: a third would be cut by the edge of the screen.
        var group = SceneObject.GetComponent<UICanvasGroup>();
        if (group != null) group.Alpha = d > 1.45f ? 0 : 1f - 0.35f * Math.Min(1f, d);
    }

    protected override void OnEnable() => UpdatePosition(currentPosition);

    void RefreshEquipped()
    {
        if (equippedMark == null || selfItemData == null) return;
        int id = selfItemData.Id;
        bool equipped = id < 2000 ? DataManager.SelectActor == id : id < 3000 && DataManager.SelectRoad == id;
        equippedMark.SetActive(equipped);
    }

    sealed class Icons
    {
        public readonly Dictionary<string, Texture?> ByName = new(StringComparer.Ordinal);
    }

    /// <summary>The item's icon: the character icon set, else the packaged "Pictures/icons/" picture; null when neither has it.</summary>
    public static Texture? Icon(ActorData row)
    {
        if (string.IsNullOrEmpty(row.Icon)) return null;
        var t = SpriteManager.Instance?.GetIconActor(row.Icon);
        if (t != null) return t;
        var cache = World.Current.Get<Icons>().ByName;
        if (cache.TryGetValue(row.Icon, out t)) return t;
        var bytes = BuiltinResources.Load("Pictures/icons/" + row.Icon);
        t = bytes != null && Texture.ReadPngSize(bytes).Width > 0 ? new Texture(row.Icon, bytes) : null;
        if (t == null) GameDebug.LogWarning("Item icon {0} is not packaged.", row.Icon);
        cache[row.Icon] = t;
        return t;
    }
}
