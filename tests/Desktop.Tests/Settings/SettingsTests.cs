/*
 * Checks how desktop settings are read, judged and printed. Loading tests write a JSON file into a
 * temporary folder, pass it to Load with a fake environment lookup and an options dictionary, and
 * read the merged result. Theories then feed single values to the format checks, with cases just
 * inside and just outside each rule. The last two tests build a settings object directly and
 * compare the text that Validate and ToString give out, where secrets must not appear. The test
 * runner creates a new instance for each case, so the folder is not shared between cases.
 */
using DesktopSettings = Desktop.Settings;

namespace Desktop.Tests.Settings;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// Well formed by the token rule: 26 letters plus 6 digits make 32 characters.
    /// </summary>
    private const string Token = "abcdefghijklmnopqrstuvwxyz012345";
    /// <summary>
    /// 80 letters plus the 6 characters of the tail make the required 86, and the tail brings in
    /// both allowed punctuation marks, upper case and digits.
    /// </summary>
    private static readonly string AdKey = new string('k', 80) + "_-AZ09";

    /// <summary>
    /// Created on disk as soon as the test instance exists; Dispose removes it together with
    /// whatever the test wrote.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("settings-test-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Uses one fixed file name, so a second call in the same test would overwrite the first file.
    /// Returns the full path, which tests also look for in messages.
    /// </summary>
    private string WriteFile(string json)
    {
        var path = Path.Combine(_folder, "settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Stands in for the process environment, so real variables cannot affect a test. For a name
    /// not in the list, FirstOrDefault yields a default tuple whose Value is null, which is how an
    /// unset variable looks; an empty value stays an empty string.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    private static readonly Dictionary<string, string> NoOptions = [];

    /// <summary>
    /// Each setting stops at a different layer: the collector address is in all three sources, the
    /// geolocation address in file and environment, the interstitial unit in the file alone, and
    /// the rewarded unit nowhere.
    /// </summary>
    [Fact]
    public void File_ThenEnvironment_ThenOptions_EachOverridesTheOneBefore()
    {
        var path = WriteFile("""
            {
              "collectorBaseUrl": "https://file.example",
              "geolocationEndpoint": "http://geo.file.example/json",
              "interstitialAdUnitId": "aaaaaaaaaaaaaaaa"
            }
            """);
        var env = Env(("ROPEGAME_COLLECTOR_URL", "https://env.example"), ("ROPEGAME_GEOLOCATION_URL", "http://geo.env.example/json"));
        // Options are keyed by the property name, while the file uses the camel-case JSON key.
        var options = new Dictionary<string, string> { ["CollectorBaseUrl"] = "https://option.example" };

        var s = DesktopSettings.Load(path, env, options);

        Assert.Equal("https://option.example", s.CollectorBaseUrl);
        Assert.Equal("http://geo.env.example/json", s.GeolocationEndpoint);
        Assert.Equal("aaaaaaaaaaaaaaaa", s.InterstitialAdUnitId);
        // A setting that no source provides is an empty string, not null.
        Assert.Equal("", s.RewardedAdUnitId);
    }

    /// <summary>
    /// An empty variable counts as unset. If it were taken as a value, it would blank out the
    /// address from the file.
    /// </summary>
    [Fact]
    public void EmptyEnvironmentVariable_LeavesTheFileValue()
    {
        var path = WriteFile("""{"collectorBaseUrl": "https://file.example"}""");
        var s = DesktopSettings.Load(path, Env(("ROPEGAME_COLLECTOR_URL", "")), NoOptions);
        Assert.Equal("https://file.example", s.CollectorBaseUrl);
    }

    /// <summary>
    /// An absent file is no error, unlike a broken one. Missing lists the JSON keys in the order of
    /// Definitions, and Validate stays silent about empty values, so "not set" and "badly formed"
    /// are reported separately.
    /// </summary>
    [Fact]
    public void MissingFile_StartsEmpty_AndEverySettingIsMissing()
    {
        var s = DesktopSettings.Load(Path.Combine(_folder, "absent.json"), Env(), NoOptions);
        Assert.All(DesktopSettings.Definitions, d => Assert.Equal("", d.Get(s)));
        Assert.Equal(DesktopSettings.Definitions.Select(d => d.JsonKey), s.Missing());
        Assert.Empty(s.Validate());
    }

    /// <summary>
    /// One case for each stage that can fail: text that does not parse, valid JSON whose root is an
    /// array, and a known key holding a number. The message must carry the file path so that a user
    /// can find the file.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "is not valid JSON")]
    [InlineData("[1, 2]", "must hold one JSON object")]
    [InlineData("""{"adSdkKey": 5}""", "'adSdkKey' must be a text")]
    public void BrokenFile_IsRefusedNamingTheFile(string json, string message)
    {
        var path = WriteFile(json);
        var e = Assert.Throws<SettingsException>(() => DesktopSettings.Load(path, Env(), NoOptions));
        Assert.Contains(path, e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// A misspelt key must not stop the load, but it must be reported, or the setting would just
    /// seem to be missing. The exact comparison also proves that the null adSdkKey raises neither
    /// an exception nor a second warning.
    /// </summary>
    [Fact]
    public void UnknownMember_IsIgnoredWithAWarning()
    {
        var path = WriteFile("""{"colectorBaseUrl": "https://typo.example", "adSdkKey": null}""");
        var warnings = new List<string>();
        var s = DesktopSettings.Load(path, Env(), NoOptions, warnings);
        Assert.Equal("", s.CollectorBaseUrl);
        Assert.Equal([$"Settings file {path}: 'colectorBaseUrl' is no setting and is ignored."], warnings);
    }

    /// <summary>
    /// Reads the real file at the default path, without environment or options. Missing must be as
    /// long as Definitions, so putting a value for a setting into that file breaks this test.
    /// </summary>
    [Fact]
    public void ShippedSettingsFile_IsReadableAndBuildsInNothing()
    {
        var s = DesktopSettings.FromFile(DesktopSettings.DefaultFilePath);
        Assert.Empty(s.Validate());
        Assert.Equal(DesktopSettings.Definitions.Count, s.Missing().Count);
    }

    /// <summary>
    /// The refused cases are 31 characters, 33 characters, and two of the right length with one
    /// wrong character. The last ends in an accented letter, which a Unicode-wide letter test would
    /// let through.
    /// </summary>
    [Theory]
    [InlineData(Token, true)]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ012345", true)]
    [InlineData("abcdefghijklmnopqrstuvwxyz01234", false)]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456", false)]
    [InlineData("abcdefghijklmnopqrstuvwxyz01234-", false)]
    [InlineData("abcdefghijklmnopqrstuvwxyz01234é", false)]
    public void AnalyticsToken_Is32AsciiLettersAndDigits(string value, bool valid) =>
        Assert.Equal(valid, DesktopSettings.IsAnalyticsToken(value));

    /// <summary>
    /// The value is the letter 'a' repeated, plus a tail. 85 with "." reaches the right length but
    /// fails on the character, while 85 with "_" makes a valid 86.
    /// </summary>
    [Theory]
    [InlineData(86, "", true)]
    [InlineData(85, "", false)]
    [InlineData(87, "", false)]
    [InlineData(85, ".", false)]
    [InlineData(85, "_", true)]
    public void AdSdkKey_Is86LettersDigitsUnderscoresOrHyphens(int letters, string tail, bool valid) =>
        Assert.Equal(valid, DesktopSettings.IsAdSdkKey(new string('a', letters) + tail));

    /// <summary>
    /// Upper-case hex is refused although it denotes the same number. The last two cases are one
    /// digit short, and 16 long with a 'g'.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef", true)]
    [InlineData("0123456789ABCDEF", false)]
    [InlineData("0123456789abcde", false)]
    [InlineData("0123456789abcdeg", false)]
    public void AdUnitId_Is16LowerCaseHexDigits(string value, bool valid) =>
        Assert.Equal(valid, DesktopSettings.IsAdUnitId(value));

    /// <summary>
    /// Plain http passes for loopback hosts alone, and the whole host must match:
    /// 127.0.0.1.example.com merely starts like a loopback address. A port or a bare trailing slash
    /// is fine, but a path, user info or query is not part of an origin.
    /// </summary>
    [Theory]
    [InlineData("https://collector.example", true)]
    [InlineData("https://collector.example:8443/", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://collector.example", false)]
    [InlineData("http://127.0.0.1.example.com", false)]
    [InlineData("https://collector.example/collector", false)]
    [InlineData("https://user:pw@collector.example", false)]
    [InlineData("https://collector.example?x=1", false)]
    [InlineData("ftp://collector.example", false)]
    [InlineData("collector.example", false)]
    public void CollectorBaseUrl_IsHttpsOrigin_OrPlainHttpOnLoopback(string value, bool valid) =>
        Assert.Equal(valid, DesktopSettings.IsCollectorBaseUrl(value));

    /// <summary>
    /// Unlike the collector address, plain http is accepted here for a remote host. The path must
    /// be exactly /json, with no query after it.
    /// </summary>
    [Theory]
    [InlineData("http://geo.example/json", true)]
    [InlineData("https://geo.example/json", true)]
    [InlineData("http://geo.example/", false)]
    [InlineData("http://geo.example/json?fields=x", false)]
    [InlineData("geo.example/json", false)]
    public void GeolocationEndpoint_HasThePathJson(string value, bool valid) =>
        Assert.Equal(valid, DesktopSettings.IsGeolocationEndpoint(value));

    /// <summary>
    /// Four bad values give four messages in a fixed order. The valid rewarded unit and the unset
    /// geolocation address add none. Token and key are named without their value, whereas the other
    /// two quote it to help find the mistake.
    /// </summary>
    [Fact]
    public void Validate_NamesBadSettings_ButNeverShowsASecret()
    {
        var s = new DesktopSettings
        {
            AnalyticsToken = "secret-token-value",
            AdSdkKey = "secret-key-value",
            InterstitialAdUnitId = "NOTHEX",
            CollectorBaseUrl = "http://collector.example",
            RewardedAdUnitId = "0123456789abcdef",
        };

        var problems = s.Validate();

        Assert.Equal(
        [
            "Setting analyticsToken is not valid: expected 32 ASCII letters and digits.",
            "Setting adSdkKey is not valid: expected 86 letters, digits, '_' or '-'.",
            "Setting interstitialAdUnitId 'NOTHEX' is not valid: expected 16 lower-case hexadecimal digits.",
            "Setting collectorBaseUrl 'http://collector.example' is not valid: expected an https:// origin, or http:// on a loopback address (127.0.0.1, ::1, localhost).",
        ], problems);
    }

    /// <summary>
    /// Secrets shrink to a set or not-set mark, while the collector address is printed in full. The
    /// unset ad unit shows that the not-set mark is not reserved for secrets.
    /// </summary>
    [Fact]
    public void ToString_ShowsSecretsOnlyAsSet()
    {
        var s = new DesktopSettings { AnalyticsToken = Token, AdSdkKey = AdKey, CollectorBaseUrl = "https://c.example" };
        var text = s.ToString();
        Assert.DoesNotContain(Token, text);
        Assert.DoesNotContain(AdKey, text);
        Assert.Contains("analyticsToken=(set)", text);
        Assert.Contains("rewardedAdUnitId=(not set)", text);
        Assert.Contains("collectorBaseUrl=https://c.example", text);
    }
}
