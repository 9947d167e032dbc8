using System.Text.RegularExpressions;

namespace PulseRoad.Tests;

/// <summary>
/// Every test in the repository is named as a sentence, words joined by underscores:
/// <c>Loading_replaces_old_objects_but_keeps_DontDestroyOnLoad_ones</c>. Names from the code keep
/// their own spelling inside the sentence. The naming rules of the build cannot see test methods,
/// so this reads the test sources.
/// </summary>
public sealed partial class TestNamingTests
{
    /// <summary>At least two words, and some word after the first starts in lower case or with a digit.</summary>
    static bool IsSentence(string name)
    {
        var words = name.Split('_');
        return words.Length > 1 && words.All(w => w.Length > 0) && char.IsUpper(name[0])
            && words.Skip(1).Any(w => char.IsLower(w[0]) || char.IsDigit(w[0]));
    }

    [Theory]
    [InlineData("Loading_replaces_old_objects", true)]
    [InlineData("After_DisposeAll_rows_still_move", true)]
    [InlineData("SetActiveScene_refuses_an_unloaded_scene", true)]
    [InlineData("Mp3_of_a_tone_decodes_to_about_its_length", true)]
    [InlineData("Revive_lines_up_2_tiles", true)]
    [InlineData("LoadingReplacesOldObjects", false)]
    [InlineData("AwakeAtAdd_StartBeforeFirstUpdate", false)]
    [InlineData("loading_replaces_old_objects", false)]
    [InlineData("Loading__replaces", false)]
    [InlineData("Loading_", false)]
    [InlineData("Loading", false)]
    public void A_sentence_name_has_lower_case_words_after_the_first(string name, bool sentence)
    {
        Assert.Equal(sentence, IsSentence(name));
    }

    [GeneratedRegex(@"^\s*\[\w*(Fact|Theory)\b")]
    private static partial Regex TestAttribute();

    [GeneratedRegex(@"^\s*(public|internal|private)?\s*(static\s+)?(async\s+)?(void|Task|ValueTask)\s+(\w+)\s*[(<]")]
    private static partial Regex MethodDeclaration();

    /// <summary>Each test method in tests/ as (file, line, name): the first method declared after a test attribute.</summary>
    static IEnumerable<(string File, int Line, string Name)> TestMethods()
    {
        string tests = Path.Combine(RepoFiles.Root, "tests");
        foreach (var file in Directory.EnumerateFiles(tests, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(RepoFiles.Root, file);
            if (rel.Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj")) continue;
            bool pending = false;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                if (TestAttribute().IsMatch(lines[i])) { pending = true; continue; }
                if (!pending) continue;
                var m = MethodDeclaration().Match(lines[i]);
                if (m.Success) { yield return (rel, i + 1, m.Groups[5].Value); pending = false; }
            }
        }
    }

    [Fact]
    public void Every_test_in_the_repository_is_named_as_a_sentence()
    {
        var found = TestMethods().ToList();
        Assert.Contains(found, t => t.Name == nameof(Every_test_in_the_repository_is_named_as_a_sentence));
        var pascal = found.Where(t => !IsSentence(t.Name)).Select(t => $"{t.File}:{t.Line} {t.Name}").ToList();
        Assert.True(pascal.Count == 0, "name these tests as sentences (Words_joined_by_underscores):\n" + string.Join("\n", pascal));
    }
}
