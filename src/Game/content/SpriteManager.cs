/*
 * Finds textures by name or index for the current world. A manager publishes itself through a slot
 * held by that world when it wakes, and withdraws on destruction. Its lookups then go to the
 * atlases or the array, and a missing atlas, name or index gives null.
 */
using PulseEngine;

namespace PulseRoad;

/// <summary>A named set of pictures.</summary>
public class SpriteAtlas
{
    readonly Dictionary<string, Texture> pictures = new(StringComparer.Ordinal);
    public string Name { get; }
    public SpriteAtlas(string name) { Name = name; }
    /// <summary>
    /// A repeated name replaces the earlier picture, so Count stays the same; names differing in
    /// case are separate entries.
    /// </summary>
    public void Add(string name, Texture picture) => pictures[name] = picture;
    public Texture? Get(string name) => name != null && pictures.TryGetValue(name, out var t) ? t : null;
    public int Count => pictures.Count;
}

/// <summary>The picture sets by name: song covers, character and road-skin icons, difficulty pictures.</summary>
public class SpriteManager : Component
{
    sealed class Slot
    {
        public SpriteManager? Instance;
    }

    /// <summary>The world's picture sets, once their object woke.</summary>
    public static SpriteManager? Instance { get => World.Current.Get<Slot>().Instance; set => World.Current.Get<Slot>().Instance = value; }

    public SpriteAtlas? IconSongAtlas;
    public SpriteAtlas? IconActorAtlas;
    public Texture?[] SongTypeImage = Array.Empty<Texture?>();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // Instance reads World.Current, hence the existence check first; the comparison leaves
        // another manager that has since taken the slot registered.
        if (World.Exists && Instance == this) Instance = null;
    }

    public Texture? GetIconSong(string id) => IconSongAtlas?.Get(id);
    public Texture? GetIconActor(string id) => IconActorAtlas?.Get(id);
    public Texture? GetSongType(int index) => index >= 0 && index < SongTypeImage.Length ? SongTypeImage[index] : null;
}
