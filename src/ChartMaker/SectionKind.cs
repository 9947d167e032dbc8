namespace PulseRoad.ChartMaking;

/// <summary>What part of a song a stretch of it is; the lane planner makes patterns per kind.</summary>
public enum SectionKind { Intro, Verse, Build, Chorus, Drop, Breakdown, Bridge, Outro }
