using System.Globalization;
using KnockoutColumn.Engine;

namespace KnockoutColumn.Game.Platform.Consent;

/// <summary>
/// The region question answered from the machine's own settings: the locale variables on Unix
/// (LC_ALL, then LC_MESSAGES, then LANG, the first one set), else the culture's region. A C or POSIX
/// locale, or a region we cannot read, answers unknown. An override (--region) wins over both.
/// </summary>
public sealed class OsRegionQuery : IRegionQuery, IFrameService
{
    private static readonly string[] LocaleVariables = { "LC_ALL", "LC_MESSAGES", "LANG" };

    /// <summary>The EU members, Iceland, Liechtenstein and Norway, by ISO 3166 alpha-2 code.</summary>
    public static readonly IReadOnlySet<string> EeaCountries = new HashSet<string>(StringComparer.Ordinal)
    {
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT",
        "LU", "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "IS", "LI", "NO",
    };

    private readonly PendingEvents frame = new();
    private readonly string? overrideRegion;
    private readonly Func<string, string?> environment;
    private readonly Func<CultureInfo> culture;
    private readonly bool unix;

    public OsRegionQuery(Runtime runtime, string? overrideRegion = null)
        : this(runtime, overrideRegion, Environment.GetEnvironmentVariable, () => CultureInfo.CurrentCulture, !OperatingSystem.IsWindows()) { }

    public OsRegionQuery(Runtime? runtime, string? overrideRegion, Func<string, string?> environment, Func<CultureInfo> culture, bool unix)
    {
        this.overrideRegion = overrideRegion;
        this.environment = environment;
        this.culture = culture;
        this.unix = unix;
        runtime?.GetSystem<ServicePump>().Add(this);
    }

    public void Tick(float unscaledDeltaTime) => frame.Deliver();

    public void CheckEEARegion(Action<EEARegionStatus> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var answer = Answer();
        frame.Post(() => callback(answer));
    }

    /// <summary>The answer for the region this machine reports now.</summary>
    public EEARegionStatus Answer() => StatusOf(Region());

    /// <summary>Two upper-case letters, or null when the region cannot be told.</summary>
    public string? Region()
    {
        if (overrideRegion != null) return NormalizeCountry(overrideRegion);
        if (unix)
        {
            foreach (var name in LocaleVariables)
            {
                var value = environment(name);
                // An empty variable counts as unset, as the C library reads it.
                if (!string.IsNullOrEmpty(value)) return RegionOfLocale(value);
            }
        }
        return RegionOfCulture(culture());
    }

    public static EEARegionStatus StatusOf(string? region) =>
        region == null ? EEARegionStatus.Unknown
        : EeaCountries.Contains(region) ? EEARegionStatus.InEEA
        : EEARegionStatus.NotInEEA;

    /// <summary>"de_DE.UTF-8@euro" → "DE"; "C", "POSIX", "C.UTF-8", "en" (no territory) → null.</summary>
    public static string? RegionOfLocale(string locale)
    {
        var s = locale.Trim();
        var cut = s.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) s = s[..cut];
        if (s is "C" or "POSIX" or "") return null;
        var sep = s.IndexOfAny(new[] { '_', '-' });
        return sep < 0 ? null : NormalizeCountry(s[(sep + 1)..]);
    }

    public static string? RegionOfCulture(CultureInfo c)
    {
        if (c.Equals(CultureInfo.InvariantCulture) || c.IsNeutralCulture || string.IsNullOrEmpty(c.Name)) return null;
        try
        {
            var r = new RegionInfo(c.Name);
            return NormalizeCountry(r.TwoLetterISORegionName);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Two ASCII letters in upper case, or null.</summary>
    public static string? NormalizeCountry(string? code)
    {
        if (code is not { Length: 2 } || !char.IsAsciiLetter(code[0]) || !char.IsAsciiLetter(code[1])) return null;
        return code.ToUpperInvariant();
    }
}
