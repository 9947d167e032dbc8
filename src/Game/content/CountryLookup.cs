using System.Collections;
using System.Text.Json;
using PulseEngine;

namespace PulseRoad;

/// <summary>Looks the player's country up once (while it is unknown) and stores it for analytics.</summary>
public static class CountryLookup
{
    /// <summary>A routine: one GET to the geolocation endpoint; the answer's "country" is stored in upper case.</summary>
    public static IEnumerator LoadCountryInfo()
    {
        if (IsCode(GameDataManager.CountryCode)) yield break;
        string? answer = null;
        bool finished = false;
        WebRequest req;
        using (World.Current.PaceToWallClock())
        {
            req = WebRequest.GetText(ContentSettings.Geolocation, TimeSpan.FromSeconds(10), (text, _) => { answer = text; finished = true; });
            while (!finished) yield return null;
        }
        if (answer == null)
        {
            // No server (offline, none running) is normal: the country stays unknown until a later start finds it.
            GameDebug.LogWarning("Country lookup at " + ContentSettings.Geolocation + " failed (" + req.Error + "); asked again at the next start.");
            yield break;
        }
        Store(answer);
    }

    /// <summary>A country code as the events and the collector take it: two or three ASCII letters (upper case once stored).</summary>
    public static bool IsCode(string? code) => code is { Length: 2 or 3 } && code.All(char.IsAsciiLetterUpper);

    /// <summary>Reads the answer and stores its country; anything else is logged and ignored.</summary>
    public static void Store(string answer)
    {
        try
        {
            using var doc = JsonDocument.Parse(answer);
            if (doc.RootElement.ValueKind == JsonValueKind.Object &&
                doc.RootElement.TryGetProperty("country", out var c) && c.ValueKind == JsonValueKind.String)
            {
                string code = c.GetString()!.ToUpperInvariant();
                if (!IsCode(code))
                {
                    GameDebug.LogWarning("geolocation answered a country that is not a code (" + JsonSerializer.Serialize(code) + "); not stored, asked again at the next start");
                    return;
                }
                GameDataManager.CountryCode = code;
                GameDebug.Log("LoadCountryInfo:" + answer + "," + code);
            }
        }
        catch (JsonException ex)
        {
            GameDebug.LogError("geolocation answer is not JSON: " + ex.Message);
        }
    }
}
