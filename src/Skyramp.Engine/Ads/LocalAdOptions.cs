using System.Globalization;

namespace Skyramp.Engine;

/// <summary>
/// How the local ad network behaves. Every value may be left unset; <see cref="Over"/> fills the unset
/// ones from another set (command line over the settings asset over the defaults).
/// </summary>
public sealed record LocalAdOptions
{
    /// <summary>Seconds from a load request to its answer.</summary>
    public float? LoadSeconds { get; init; }

    /// <summary>Chance (0 to 1) that a load fails.</summary>
    public float? FailLoadChance { get; init; }

    /// <summary>Chance (0 to 1) that a ready ad fails to display.</summary>
    public float? FailShowChance { get; init; }

    /// <summary>Countdown of a rewarded ad in seconds; the reward comes when it ends.</summary>
    public float? RewardedSeconds { get; init; }

    /// <summary>Countdown of an interstitial in seconds; its close button shows when it ends.</summary>
    public float? InterstitialSeconds { get; init; }

    /// <summary>Seed of the network's own random source (load and display failures); unset: the game's seed.</summary>
    public int? Seed { get; init; }

    public static readonly LocalAdOptions Defaults = new()
    {
        LoadSeconds = 1.5f,
        FailLoadChance = 0,
        FailShowChance = 0,
        RewardedSeconds = 5,
        InterstitialSeconds = 5,
    };

    /// <summary>These values where set, else those of <paramref name="fallback"/>.</summary>
    public LocalAdOptions Over(LocalAdOptions? fallback) => fallback == null ? this : new()
    {
        LoadSeconds = LoadSeconds ?? fallback.LoadSeconds,
        FailLoadChance = FailLoadChance ?? fallback.FailLoadChance,
        FailShowChance = FailShowChance ?? fallback.FailShowChance,
        RewardedSeconds = RewardedSeconds ?? fallback.RewardedSeconds,
        InterstitialSeconds = InterstitialSeconds ?? fallback.InterstitialSeconds,
        Seed = Seed ?? fallback.Seed,
    };

    /// <summary>Names accepted by <see cref="Parse"/>, for messages.</summary>
    public const string Keys = "load, fail-load, fail-show, rewarded, interstitial, seed";

    /// <summary>
    /// Reads "key=value,key=value" (for example "fail-load=0.5,fail-show=0.2"). A bad key or value throws
    /// <see cref="FormatException"/> naming it.
    /// </summary>
    public static LocalAdOptions Parse(string text)
    {
        var o = new LocalAdOptions();
        foreach (var raw in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = raw.IndexOf('=');
            if (eq <= 0) throw new FormatException($"'{raw}' is not key=value (keys: {Keys})");
            var key = raw[..eq].Trim();
            var value = raw[(eq + 1)..].Trim();
            o = key switch
            {
                "load" => o with { LoadSeconds = Seconds(key, value) },
                "fail-load" => o with { FailLoadChance = Chance(key, value) },
                "fail-show" => o with { FailShowChance = Chance(key, value) },
                "rewarded" => o with { RewardedSeconds = Seconds(key, value) },
                "interstitial" => o with { InterstitialSeconds = Seconds(key, value) },
                "seed" => o with { Seed = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : throw new FormatException($"seed needs a whole number, not '{value}'") },
                _ => throw new FormatException($"unknown key '{key}' (keys: {Keys})"),
            };
        }
        return o;
    }

    /// <summary>The first value out of range, as a message naming it; null when all are usable.</summary>
    public string? Problem()
    {
        if (LoadSeconds is { } l && !(l >= 0 && float.IsFinite(l))) return $"load time {l} is not a number of seconds from 0";
        if (FailLoadChance is { } fl && !(fl >= 0 && fl <= 1)) return $"load failure chance {fl} is not between 0 and 1";
        if (FailShowChance is { } fs && !(fs >= 0 && fs <= 1)) return $"display failure chance {fs} is not between 0 and 1";
        if (RewardedSeconds is { } r && !(r >= 0 && float.IsFinite(r))) return $"rewarded countdown {r} is not a number of seconds from 0";
        if (InterstitialSeconds is { } i && !(i >= 0 && float.IsFinite(i))) return $"interstitial countdown {i} is not a number of seconds from 0";
        return null;
    }

    private static float Number(string key, string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : throw new FormatException($"{key} needs a number, not '{value}'");

    private static float Seconds(string key, string value)
    {
        float f = Number(key, value);
        return f >= 0 && float.IsFinite(f) ? f : throw new FormatException($"{key} needs seconds from 0, not '{value}'");
    }

    private static float Chance(string key, string value)
    {
        float f = Number(key, value);
        return f >= 0 && f <= 1 ? f : throw new FormatException($"{key} needs a chance from 0 to 1, not '{value}'");
    }
}
