/*
 * Uses reflection to guard the rule that game state lives in the world and not in static fields.
 * StateFields walks the types of the checked assemblies, HoldsState decides from a field's
 * declaration whether it can carry values from one world to the next, and MemberName gives the
 * readable name that is looked up in Allowed. Two facts hold that list and the code together from
 * both sides: one fails on a state field that is not listed, the other on a listed name that the
 * scan no longer yields. The remaining tests run HoldsState and MemberName over the sample fields
 * in Probe, so a change to the classification shows up there first.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using PulseEngine;

namespace PulseRoad.Tests.app;

/// <summary>
/// The game keeps its state in the world. A static field that can change (or a read-only one that
/// holds a collection, an array or one of our own objects) outlives the world and carries one game's
/// values into the next; each one that is left must say here why that is safe.
/// </summary>
public sealed class StaticStateTests
{
    /// <summary>Static state that is allowed, by "Namespace.Type.Member", with the reason.</summary>
    static readonly Dictionary<string, string> Allowed = new(StringComparer.Ordinal)
    {
        ["PulseEngine.World.current"] = "the current world itself: every other piece of state hangs off it",
        ["PulseEngine.MainThread.mainThreadId"] = "the id of the frame loop's thread; World.Create binds it",
        ["PulseEngine.MainThread.queue"] = "work handed from other threads to the frame loop; World.Create empties it",
        ["PulseEngine.Log.file"] = "the process's log file, opened by the program before any world",
        ["PulseEngine.Log.Line"] = "a listener of the process log (tests capture lines); not game state",
        ["PulseEngine.Log.MinLevel"] = "the process log's level",
        ["PulseEngine.Log.ConsoleLevel"] = "the process log's console level",
        ["PulseEngine.Log.ToConsole"] = "whether the process log echoes to the console",
        ["PulseEngine.Log.filePath"] = "the process's log file, opened by the program before any world",
        ["PulseEngine.Log.fileBytes"] = "the size of the process's log file, for its rotation",
        ["PulseEngine.Log.fileBroken"] = "whether the process's log file failed (a full disk), so the failure is said once",
        ["PulseEngine.Log.retryFileAt"] = "when the process's failed log file is tried again",
        ["PulseEngine.Log.onceKeys"] = "lines the process log writes once",
        ["PulseEngine.World.slotTypes"] = "a counter that numbers the slot types: the same in every world, no behaviour depends on its value",
        ["PulseEngine.WebRequest+WarmUpGate.Taken"] = "the HTTP stack is readied once per process, as the shared client is made once; no game behaviour depends on it",
        ["PulseEngine.Texture.nextId"] = "a counter that only makes ids unique; no behaviour depends on its value",
        ["PulseEngine.RaylibAudioOutput.callbacks"] = "the native audio callback is a static function: one device per process, reset when a device opens",
        ["PulseEngine.RaylibAudioOutput.failed"] = "the native audio callback is a static function: one device per process, reset when a device opens",
        ["PulseEngine.RaylibAudioOutput.feeding"] = "the native audio callback is a static function: one device per process, reset when a device opens",
        ["PulseEngine.RaylibAudioOutput.framesServed"] = "the native audio callback is a static function: one device per process, reset when a device opens",
        ["PulseEngine.RaylibAudioOutput.lastCallbackTicks"] = "the native audio callback is a static function: one device per process, reset when a device opens",
        ["PulseEngine.RaylibAudioOutput.mixer"] = "the native audio callback is a static function: one device per process, reset when a device opens",
        ["PulseEngine.FrameProfile.DrawCalls"] = "window drawing diagnostics: counted per frame, never read by the game",
        ["PulseEngine.FrameProfile.Triangles"] = "window drawing diagnostics: counted per frame, never read by the game",
        ["PulseEngine.FrameProfile.OverlayItems"] = "window drawing diagnostics: counted per frame, never read by the game",
        ["PulseEngine.FrameProfile.Culled"] = "window drawing diagnostics: counted per frame, never read by the game",
        ["PulseEngine.FrameProfile.culled"] = "window drawing diagnostics, summed for the report at exit",
        ["PulseEngine.FrameProfile.mark"] = "window drawing diagnostics: the start of the running phase",
        ["PulseEngine.FrameProfile.samples"] = "window drawing diagnostics, summed for the report at exit",
        ["PulseEngine.FrameProfile.current"] = "window drawing diagnostics: the running frame's phases",
        ["PulseEngine.FrameProfile.calls"] = "window drawing diagnostics, summed for the report at exit",
        ["PulseEngine.FrameProfile.tris"] = "window drawing diagnostics, summed for the report at exit",
        ["PulseEngine.FrameProfile.items"] = "window drawing diagnostics, summed for the report at exit",
        ["PulseEngine.FrameProfile.KindInstances"] = "window drawing diagnostics, summed for the report at exit",
        ["PulseEngine.FrameProfile.KindTriangles"] = "window drawing diagnostics, summed for the report at exit",
        ["PulseEngine.FrameProfile.SlotNames"] = "constant names, never written",
        ["PulseEngine.Cloner.fieldCache"] = "fields of a type, found by reflection: the same in every world",
        ["PulseEngine.Component.hooks"] = "which per-frame methods a type overrides: the same in every world",
        ["PulseRoad.Mp3Pieces.Kbps"] = "constant bit-rate table of the audio format, never written",
        ["PulseEngine.AudioClip.Kbps"] = "constant bit-rate table of the audio format, never written",
        ["PulseEngine.RaylibBackend.KeyMap"] = "constant key table, never written",
        ["PulseEngine.RaylibInputQueue.PadMap"] = "constant gamepad button table, never written",
        ["PulseEngine.UIText.Fallback"] = "a stateless text measurer for texts outside any window",
        ["PulseRoad.ArabicShaper.Letters"] = "constant letter table, filled once and never written",
        ["PulseRoad.ArabicShaper.LamAlef"] = "constant letter table, filled once and never written",
        ["PulseRoad.GameDebug.Sink"] = "where the process's debug lines go, chosen once as the game (the engine log) or the packer (its report) starts",
        ["PulseRoad.GameScene.BaseTemplates"] = "constant template names, never written",
        ["PulseRoad.RoadContent.Skins"] = "constant road-skin table, never written",
        ["PulseRoad.ScreenArt.CrcTable"] = "constant checksum table, computed once and never written",
        ["PulseRoad.TableParser.LineBreaks"] = "constant separators, never written",
        ["PulseRoad.TableParser+FieldBinding.Cache"] = "how a record type's fields convert, found by reflection: the same in every world",
        ["PulseRoad.TableParser+RecordFields`1.ByName"] = "a record type's fields by name, found by reflection: the same in every world",
        ["PulseRoad.UIItemSongBtn.DifficultyKeys"] = "constant language keys, never written",
        ["PulseRoad.UIRoot.LayerNames"] = "constant layer names, never written",
        ["PulseRoad.UICircularScrollViewPlus.rowNames"] = "the strings \"0\", \"1\", … made once each: the same in every world",
    };

    /// <summary>
    /// One type stands for each assembly to scan, so code in an assembly with no type named here is
    /// not looked at. HoldsState uses the same array to decide which types count as our own, so
    /// adding an assembly both scans its fields and makes readonly fields of its class types count
    /// as state.
    /// </summary>
    static readonly Assembly[] Checked = { typeof(World).Assembly, typeof(TableParser).Assembly, typeof(DataManager).Assembly };

    /// <summary>"Namespace.Type.Member" of every static field that holds state, with the field.</summary>
    static IEnumerable<(string Name, FieldInfo Field)> StateFields()
    {
        foreach (var asm in Checked)
            foreach (var type in asm.GetTypes())
            {
                // A lambda's cached delegate sits in a writable static field, which HoldsState
                // would report as state; skipping the whole type keeps such fields out of the
                // results and out of Allowed.
                if (IsCompilerCache(type)) continue;
                // Private fields are wanted as much as public ones, since either outlives a world.
                // With DeclaredOnly a field is reported under the type that declares it, which is
                // the name Allowed must use.
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Constants have to be dropped before HoldsState is asked: a const is not
                    // init-only, so HoldsState would answer true for it at its first test.
                    if (f.IsLiteral || !HoldsState(f)) continue;
                    // FullName fixes the spelling of the keys in Allowed: a nested type is joined
                    // with "+", and a generic type carries a backtick and its parameter count, as
                    // in "PulseRoad.TableParser+RecordFields`1.ByName".
                    yield return (type.FullName + "." + MemberName(f), f);
                }
            }
    }

    /// <summary>The compiler's caches of lambdas and method groups, and its constant array data.</summary>
    static bool IsCompilerCache(Type t) =>
        t.IsDefined(typeof(CompilerGeneratedAttribute)) &&
        (t.Name.StartsWith("<>c", StringComparison.Ordinal) || t.Name.StartsWith("<>O", StringComparison.Ordinal) || t.Name.StartsWith("<PrivateImplementationDetails>", StringComparison.Ordinal));

    /// <summary>An auto-property's or event's backing field is reported by the member's name.</summary>
    static string MemberName(FieldInfo f)
    {
        string n = f.Name;
        int end = n.IndexOf(">k__BackingField", StringComparison.Ordinal);
        // For "<Name>k__BackingField" the marker is found at index 5, so the slice 1..5 gives
        // "Name". A plain field, or the field behind an event, has no marker (index -1) and keeps
        // its name as it is.
        return n.StartsWith('<') && end > 0 ? n[1..end] : n;
    }

    /// <summary>
    /// Judges by the declared type and the readonly flag alone and never reads the value, so no
    /// static initializer has to run and a null field is classified like any other. Expects
    /// constants to have been filtered out by the caller.
    /// </summary>
    static bool HoldsState(FieldInfo f)
    {
        // A field that can be reassigned is state whatever its type, be it a counter, a settable
        // auto-property or an event's list of handlers. The tests below therefore only concern
        // readonly fields.
        if (!f.IsInitOnly) return true;
        var t = f.FieldType;
        // Readonly protects the reference and not the elements, so even a table that is never
        // written is reported and needs its line in Allowed.
        if (t.IsArray) return true;
        // A readonly struct value or string cannot be replaced. This must come before the last
        // test, which would otherwise count a struct or enum from our own assemblies as state.
        if (t.IsValueType || t == typeof(string)) return false;
        // The declared type decides: a List<int> field counts, while the same list behind a field
        // declared IReadOnlyList<int> does not, because that interface offers no way to write.
        if (typeof(IEnumerable).IsAssignableFrom(t) && IsWritableCollection(t)) return true;
        // One of our own objects: its fields are state unless it is a delegate or immutable by design.
        return Checked.Contains(t.Assembly) && !typeof(Delegate).IsAssignableFrom(t);
    }

    /// <summary>
    /// The two non-generic interfaces catch the likes of List&lt;int&gt; and Dictionary&lt;int,
    /// int&gt;. The generic ones are needed for collections that implement neither, such as
    /// HashSet&lt;T&gt; through ICollection&lt;&gt; and ConcurrentQueue&lt;T&gt; through
    /// IProducerConsumerCollection&lt;&gt;.
    /// </summary>
    static bool IsWritableCollection(Type t) =>
        typeof(IList).IsAssignableFrom(t) || typeof(IDictionary).IsAssignableFrom(t) ||
        t.GetInterfaces().Any(i => i.IsGenericType && (i.GetGenericTypeDefinition() == typeof(ICollection<>) || i.GetGenericTypeDefinition() == typeof(IProducerConsumerCollection<>)))
        && !t.Namespace!.StartsWith("System.Collections.Immutable", StringComparison.Ordinal)
        && !t.Namespace.StartsWith("System.Collections.Frozen", StringComparison.Ordinal);

    [Fact]
    public void No_static_field_holds_game_state_outside_the_allowed_list()
    {
        // Names are compared exactly, so renaming or moving a listed field makes it appear here
        // under its new name and as stale in the test below. The ordinal sort keeps the failure
        // message in the same order from run to run.
        var found = StateFields().Select(s => s.Name).Where(n => !Allowed.ContainsKey(n)).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToList();
        Assert.True(found.Count == 0,
            "These static fields keep state outside the world (keep it in a world slot, see docs/architecture.md, " +
            "or add the field to the allowed list with the reason it is safe):\n  " + string.Join("\n  ", found));
    }

    [Fact]
    public void Every_allowed_field_still_exists_and_says_why()
    {
        // Built from the same scan as the test above, so an entry also goes stale when its field
        // still exists but no longer holds state, for instance after an int counter becomes
        // readonly or const.
        var present = StateFields().Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
        var stale = Allowed.Keys.Where(k => !present.Contains(k)).OrderBy(k => k, StringComparer.Ordinal).ToList();
        Assert.True(stale.Count == 0, "Allowed static fields that are gone (drop them from the list):\n  " + string.Join("\n  ", stale));
        // The reason is part of the contract: an empty or blank text fails, with the field's name
        // in the message.
        Assert.All(Allowed, a => Assert.False(string.IsNullOrWhiteSpace(a.Value), a.Key + " gives no reason"));
    }

    // The check itself: each kind of field it must see, and the kinds it must leave alone.
    static class Probe
    {
#pragma warning disable CS0067, CS0414, CS0169, CS0649, IDE0044, IDE0051 // fields only read by reflection
        /// <summary>
        /// Writable, so it is state at the first test although its type is a plain int.
        /// </summary>
        public static int Counter;
        static string? Name { get; set; }
        /// <summary>
        /// The event's backing field is private and has the event's own name, so the theory looks
        /// it up as "Changed".
        /// </summary>
        public static event Action? Changed;
        static readonly List<int> Items = new();
        static readonly int[] Table = { 1 };
        static readonly Dictionary<int, int> Map = new();
        /// <summary>
        /// The declared interface is read-only, which makes this the counterpart of Items: an
        /// enumerable that must not be reported.
        /// </summary>
        static readonly IReadOnlyList<int> Fixed = new[] { 1 }.AsReadOnly();
        static readonly string Text = "t";
        static readonly Color Tint = Color.White;
        static readonly Func<int> Draw = () => 1;
        /// <summary>
        /// A readonly lock object is of a type outside our assemblies and is no collection, so it
        /// falls through to the last test and is left alone.
        /// </summary>
        static readonly object Gate = new();
        /// <summary>
        /// Has no row in the theory because StateFields removes constants before HoldsState sees
        /// them.
        /// </summary>
        const int Limit = 3;
        /// <summary>
        /// Null is enough here, since only the declared type is examined; being a class of our own
        /// is what makes it state.
        /// </summary>
        static readonly SceneObject Shared = null!;
#pragma warning restore CS0067, CS0414, CS0169, CS0649, IDE0044, IDE0051
    }

    /// <summary>
    /// Rows use the raw reflection name, hence "&lt;Name&gt;k__BackingField" where Allowed would
    /// say "Name". A new rule in HoldsState needs a field in Probe and a row here.
    /// </summary>
    [Theory]
    [InlineData("Counter", true)]
    [InlineData("<Name>k__BackingField", true)]
    [InlineData("Changed", true)]
    [InlineData("Items", true)]
    [InlineData("Table", true)]
    [InlineData("Map", true)]
    [InlineData("Shared", true)]
    [InlineData("Fixed", false)]
    [InlineData("Text", false)]
    [InlineData("Tint", false)]
    [InlineData("Draw", false)]
    [InlineData("Gate", false)]
    public void The_check_tells_state_from_constants(string field, bool state)
    {
        var f = typeof(Probe).GetField(field, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)!;
        // A row whose name matches no field in Probe stops here, instead of failing inside
        // HoldsState with a null reference.
        Assert.NotNull(f);
        Assert.Equal(state, HoldsState(f));
    }

    [Fact]
    public void Backing_fields_are_named_by_their_property()
    {
        // The property is private and static, and so is its backing field, so NonPublic and Static
        // are both needed to find it.
        var f = typeof(Probe).GetField("<Name>k__BackingField", BindingFlags.Static | BindingFlags.NonPublic)!;
        Assert.Equal("Name", MemberName(f));
    }
}
