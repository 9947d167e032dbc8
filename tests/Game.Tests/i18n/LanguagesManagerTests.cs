/*
 * Checks text lookup by language against a small table that is encrypted and installed in place of
 * the packaged one. The lookup tests create a world, set DataManager.Language, call InitLanguage
 * and read the result through UILocalization.Name. The order matters: the table has to be
 * installed, and the language chosen, before InitLanguage loads them. Other tests cover the
 * language lists, the change message, and what a key reads as when no table has been loaded.
 */
using System.Text;
using PulseEngine;
using PulseRoad;
using Xunit;

namespace PulseRoad.Tests.i18n;

public class LanguagesManagerTests
{
    /// <summary>
    /// Two heading rows come before the data, and the LanguageName row supplies each language's
    /// display name. The doubled backslash puts a literal backslash and n into the cell, because a
    /// real line break would cut the row in two.
    /// </summary>
    const string Table =
        "key\tEnglish\tArabic\tJapanese\n" +
        "Key\tEnglish\tArabic\tJapanese\n" +
        "LanguageName\tEnglish\tالعربية\t日本語\n" +
        "Best\tBest\tالأفضل\tベスト\n" +
        "two_lines\tone\\ntwo\tواحد\\nاثنان\t一\\n二\n";

    static void Install(string name, string text)
    {
        World.Create();
        BuiltinResources.Override(Const.ResTables + "/" + Global.GetBase64Name(name), Encryption.Encrypt(Encoding.UTF8.GetBytes(text), Const.EncryptionKey));
    }

    /// <summary>
    /// A key the table lacks comes back with its underscores turned into blanks, as the last case
    /// shows.
    /// </summary>
    [Theory]
    [InlineData("English", "Best", "Best")]
    [InlineData("Japanese", "Best", "ベスト")]
    [InlineData("French", "Best", "Best")]          // not in the table: English column
    [InlineData("Japanese", "two_lines", "一\n二")]   // backslash-n is a line break
    [InlineData("English", "not_enough_diamond", "not enough diamond")]
    public void Lookup_by_language(string language, string key, string expected)
    {
        Install("Languages", Table);
        DataManager.Language = language;
        LanguagesManager.Instance.InitLanguage();
        Assert.Equal(expected, UILocalization.Name(key));
    }

    [Fact]
    public void Arabic_texts_are_shaped()
    {
        Install("Languages", Table);
        DataManager.Language = "Arabic";
        LanguagesManager.Instance.InitLanguage();
        Assert.Equal(ArabicShaper.Shape("الأفضل"), UILocalization.Name("Best"));
        // Without this check the test would also pass if the shaper returned its input unchanged.
        Assert.NotEqual("الأفضل", UILocalization.Name("Best"));
    }

    [Fact]
    public void Lists_languages_and_display_names_in_column_order()
    {
        Install("Languages", Table);
        LanguagesManager.Instance.InitLanguage();
        Assert.Equal(new[] { "English", "Arabic", "Japanese" }, LanguagesManager.Instance.SupportedList);
        Assert.Equal(new[] { "English", "العربية", "日本語" }, LanguagesManager.Instance.SupportedListShow);
    }

    /// <summary>
    /// Here nothing has been loaded, so the underscores stay. After a load attempt, even a failed
    /// one, a missing key reads with blanks instead.
    /// </summary>
    [Fact]
    public void Before_the_first_load_a_key_reads_as_itself()
    {
        World.Create();
        Assert.Equal("net_connection_failed", UILocalization.Name("net_connection_failed"));
    }

    /// <summary>
    /// InitLanguage runs three times: with no label handler, with one, and with it removed again.
    /// Only the second run sends the message, and the handler runs before it, so message
    /// subscribers find labels already updated.
    /// </summary>
    [Fact]
    public void Change_message_only_follows_subscribers()
    {
        Install("Languages", Table);
        var order = new List<string>();
        World.Current.Messages.Subscribe(Const.ChangeLanguages, _ => order.Add("message"));

        LanguagesManager.Instance.InitLanguage();
        Assert.Empty(order);

        Action label = () => order.Add("label");
        LanguagesManager.Instance.OnLanguageChange += label;
        LanguagesManager.Instance.InitLanguage();
        Assert.Equal(new[] { "label", "message" }, order);

        LanguagesManager.Instance.OnLanguageChange -= label;
        order.Clear();
        LanguagesManager.Instance.InitLanguage();
        Assert.Empty(order);
    }

    [Fact]
    public void Missing_table_leaves_keys_readable()
    {
        World.Create();
        using var log = Log.Capture();
        LanguagesManager.Instance.Initialize("NoSuchTable", "English");
        Assert.Equal("tap to start", UILocalization.Name("tap_to_start"));
        Assert.True(log.Contains("无法加载表格文件："));
    }
}
