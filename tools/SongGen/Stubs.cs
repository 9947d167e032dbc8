/*
 * Both Build methods ignore their argument and simply return 0.
 */
namespace PulseRoad.SongGen;
public static class Sfx { public static int Build(ContentPaths p) => 0; }
public static class Art { public static int Build(ContentPaths p) => 0; }
