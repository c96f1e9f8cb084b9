using System.Text.Json;
using Quorvel.Engine.Net;

namespace Quorvel.Game.Core;

/// <summary>Asks the geolocation service (answering <c>{"country": ".."}</c>) for the player's country.</summary>
public static class GeolocationService
{
    /// <summary>Seconds the request may take before the country stays unknown for this run.</summary>
    public const int TimeoutSeconds = 5;

    /// <summary>Largest answer taken; the service's answer is a few bytes.</summary>
    public const long MaxAnswerBytes = 16L << 20;

    /// <summary>The geolocation service's address, or null when none is configured.</summary>
    public static string? Address()
    {
        string url = GameSettings.Get(GameSettings.GeolocationUrl).Trim();
        if (url.Length == 0)
        {
            return null;
        }

        return url.EndsWith("/geolocation", StringComparison.Ordinal) ? url : url.TrimEnd('/') + "/geolocation";
    }

    /// <summary>
    /// Makes the player's country known for this and later runs (<see cref="QuorvelGameData.CountryCode"/>):
    /// asks the service unless a country is already stored. Never throws; a failure is logged and the
    /// country stays unknown.
    /// </summary>
    public static async Task LoadCountryAsync()
    {
        try
        {
            if (!string.IsNullOrEmpty(QuorvelGameData.CountryCode))
            {
                return;
            }

            string? url = Address();
            if (url == null)
            {
                GameLog.Error("Geolocation is not configured; the country stays unknown.");
                return;
            }

            if (await FetchCountryAsync(url, TimeoutSeconds, MaxAnswerBytes) is { } country)
            {
                QuorvelGameData.CountryCode = country;
            }
        }
        catch (Exception e)
        {
            GameLog.Error("The country request failed: " + e.Message);
        }
    }

    /// <summary>
    /// The country the service at <paramref name="url"/> names, upper-case; null when the request
    /// fails or the answer names none (each logged). Bounded by <paramref name="timeoutSeconds"/> and
    /// <paramref name="maxBytes"/>.
    /// </summary>
    public static async Task<string?> FetchCountryAsync(string url, int timeoutSeconds, long maxBytes)
    {
        using var request = WebRequest.Get(url);
        request.DownloadHandler = new BufferDownloadHandler();
        request.Timeout = timeoutSeconds;
        request.ExpectedLength = maxBytes;
        await request.SendWebRequest();
        if (request.Result != WebRequestResult.Success)
        {
            GameLog.Error(request.Error ?? "Geolocation request failed.");
            return null;
        }

        string body = request.DownloadHandler.Text ?? string.Empty;
        string? country = CountryOf(body);
        if (!string.IsNullOrEmpty(country))
        {
            GameLog.Info("LoadCountryInfo:" + body + "," + country);
        }

        return string.IsNullOrEmpty(country) ? null : country;
    }

    /// <summary>The "country" of an answer, upper-case; null when the answer has none or is not JSON (logged).</summary>
    public static string? CountryOf(string body)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("country", out JsonElement c) && c.ValueKind != JsonValueKind.Null
                ? (c.ValueKind == JsonValueKind.String ? c.GetString() : c.GetRawText())?.ToUpperInvariant()
                : null;
        }
        catch (JsonException e)
        {
            GameLog.Error("Geolocation answer is not JSON: " + e.Message);
            return null;
        }
    }
}
