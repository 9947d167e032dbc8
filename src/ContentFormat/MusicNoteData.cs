namespace PulseRoad;

public enum ERoadType
{
    RoadNormal = 0,
    Diamond = 1,
    Star = 2,
    CheckPoint = 3,
    Bomb = 4,
}

/// <summary>
/// One note of a chart and the tile made from it. Chart columns bind to the public fields by name;
/// times are milliseconds in the file.
/// The content packer validates charts with it: keep it to fields; the game adds the level's
/// behaviour in its level/MusicNoteData.Level.cs.
/// </summary>
public class MusicNoteData
{
    /// <summary>Lane across the road; 256 is the centre.</summary>
    public int Line;
    public float StartTime;
    public float EndTime;
    public float Duration;
    /// <summary>"S" marks a star note.</summary>
    public string Item = "";
    public string Condition = "";
    public string Action = "";
    public int SoundEffects;
    public float Volume;
    /// <summary>Tile kind: 3 colour change, 4 moving, 5 tilted, 6 shatter, other plain.</summary>
    public int IsHit;
    public string Gunbolt = "";
    public ERoadType eRoadType;
    public int bossTargetNum;
    /// <summary>True once the level prepared this row (seconds, index, road type).</summary>
    internal bool inited;
    public float discolor;
    public int Event;
    public int Skin;
    /// <summary>Position in the level's note list (the sentinel is 0).</summary>
    public int Index;
    /// <summary>Number of chart notes.</summary>
    public int Count;

    /// <summary>The live tile of this note, when one exists (a property so no column binds to it).</summary>
    public object? roadObj { get; set; }
}
