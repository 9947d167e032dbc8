namespace PulseRoad.SongGen;
public static class Art { public static int Build(ContentPaths p) => 0; }
