namespace PulseRoad;

/// <summary>
/// A character (Id below 2000) or a road skin (2000–2999): a row of the Actor and Road tables. The
/// game adds the stored values (unlock, ads watched) in its data/ActorData.Profile.cs.
/// </summary>
public class ActorData : ITableItem
{
    public int Id;
    public string Name = "";
    /// <summary>Object template name: the character's model or the road skin's tile.</summary>
    public string Model = "";
    /// <summary>A <see cref="LockType"/> value.</summary>
    public int UnlockType;
    /// <summary>Integers separated by '|': item 0 is the coin price or the number of ads to watch.</summary>
    public string UnlockNum = "";
    public string Icon = "";

    // Loaded templates. Properties, not fields, so no table column can ever bind to them.
    public object? resObj { get; set; }
    /// <summary>Road skins only: the colour-changing variant of the tile.</summary>
    public object? resObj2 { get; set; }

    public int Key() => Id;

    /// <summary>Item <paramref name="i"/> of <see cref="UnlockNum"/>; int.MaxValue past the end, so a missing price can never be paid.</summary>
    public int GetUnlockNum(int i)
    {
        int[] items = TableUtil.IntArray(UnlockNum);
        return i >= 0 && i < items.Length ? items[i] : int.MaxValue;
    }
}
