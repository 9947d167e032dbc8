using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;

namespace PulseRoad;

/// <summary>The game's packaged tables: <see cref="TableParser"/> reads them from the built-in resources.</summary>
public static class PackagedTables
{
    internal const string MissingTable = "无法加载表格文件：";

    extension(TableParser)
    {
        /// <summary>
        /// Rows of the packaged table <paramref name="name"/> (resource "Tables/" + hash, encrypted);
        /// null when the resource is missing or has fewer than three lines.
        /// </summary>
        /// <exception cref="TableParseException">a cell does not convert, or the resource does not decrypt.</exception>
        public static T[]? Parse<[DynamicallyAccessedMembers(TableParser.RecordMembers)] T>(string name) where T : class, new()
        {
            GameDebug.Log("{0} Text Asset ", name);
            string hashed = Global.GetBase64Name(name);
            string? text = LoadPackaged(hashed);
            return text == null ? null : TableParser.ParseRows<T>(text, hashed);
        }

        /// <summary>The packaged table <paramref name="name"/> as a raw grid [column, row] (see <see cref="TableParser.ParseGrid"/>), or null.</summary>
        /// <exception cref="TableParseException">a line is wider than the grid, or the resource does not decrypt.</exception>
        public static string[,]? ParseTable(string name)
        {
            string hashed = Global.GetBase64Name(name);
            string? text = LoadPackaged(hashed);
            return text == null ? null : TableParser.ParseGrid(text, hashed);
        }
    }

    static string? LoadPackaged(string hashed)
    {
        byte[]? bytes = BuiltinResources.Load(Const.ResTables + "/" + hashed);
        if (bytes == null)
        {
            GameDebug.LogError(MissingTable + hashed);
            return null;
        }
        try
        {
            return Encoding.UTF8.GetString(Encryption.Decrypt(bytes, Const.EncryptionKey));
        }
        catch (CryptographicException ex)
        {
            throw new TableParseException($"Table {hashed} could not be decrypted: {ex.Message}", ex);
        }
    }
}
