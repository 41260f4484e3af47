using OrvaneSdk.Core.Utils;
using Sdk.Tests.Support;

namespace Sdk.Tests.Core;

public sealed class StorageTests
{
    [Fact]
    public void Accessors_KeysNeverWritten_ReturnDefaults()
    {
        using var t = new SdkTestHost();

        Assert.Equal("", Storage.GetString("DP_IDS/IDFA"));
        Assert.Equal(0, Storage.GetInt("never"));
        Assert.Equal(0f, Storage.GetFloat("never"));
        Assert.False(Storage.GetBool("never"));
    }

    [Fact]
    public void SetString_SubKeyWithSlash_WritesPrefixedEntryAndLeavesGameKeyAlone()
    {
        using var t = new SdkTestHost();
        t.Prefs.SetString("ZUMBREL/ED", "game's own");

        Storage.SetString("ZUMBREL/ED", "{\"1\":{}}");

        Assert.Equal("{\"1\":{}}", t.Prefs.GetString("@ORVANE_SDK/ZUMBREL/ED"));
        Assert.Equal("game's own", t.Prefs.GetString("ZUMBREL/ED"));
        Assert.Equal("{\"1\":{}}", Storage.GetString("ZUMBREL/ED"));
    }

    [Fact]
    public void SdkSubKeyLevel_IsNotTheGamesLevel()
    {
        using var t = new SdkTestHost();
        t.Prefs.SetInt("Level", 4);

        Storage.SetInt("Level", 9);

        Assert.Equal(4, t.Prefs.GetInt("Level"));
        Assert.Equal(9, t.Prefs.GetInt("@ORVANE_SDK/Level"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(-5, true)]
    [InlineData(0, false)]
    public void GetBool_StoredInteger_IsTrueWhenNotZero(int stored, bool expected)
    {
        using var t = new SdkTestHost();
        Storage.SetInt("k", stored);
        Assert.Equal(expected, Storage.GetBool("k"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void SetBoot_StoresOneOrZero(bool value, int expected)
    {
        using var t = new SdkTestHost();
        Storage.SetBoot("k", value);
        Assert.Equal(expected, Storage.GetInt("k"));
        Assert.Equal(expected, t.Prefs.GetInt("@ORVANE_SDK/k"));
    }

    [Fact]
    public void SetFloat_RoundTrips()
    {
        using var t = new SdkTestHost();
        Storage.SetFloat("f", 0.25f);
        Assert.Equal(0.25f, Storage.GetFloat("f"));
    }

    [Fact]
    public void EmptyStoredText_ReadsLikeMissing()
    {
        using var t = new SdkTestHost();
        Storage.SetString("e", "");
        Assert.Equal("", Storage.GetString("e"));
        Assert.True(t.Prefs.HasKey("@ORVANE_SDK/e"));
    }

    [Theory]
    [InlineData("", "@ORVANE_SDK/")]
    [InlineData("DP_IDS/IDFQ", "@ORVANE_SDK/DP_IDS/IDFQ")]
    public void FullKey_IsPrefixSlashSubKey(string key, string expected) =>
        Assert.Equal(expected, Storage.GetKeyForTests(key));

    [Fact]
    public void Values_ReachTheFileOnlyWithAFlush()
    {
        var dir = Directory.CreateTempSubdirectory("sdk-storage-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.json");
            using (var t = new SdkTestHost(Engine.Prefs.PreferenceStore.Open(path)))
            {
                Storage.SetString("USER_PROPERTIES", "{}");
                Assert.False(File.Exists(path));
                t.Prefs.Flush();
            }
            Assert.Equal("{}", Engine.Prefs.PreferenceStore.Open(path).GetString("@ORVANE_SDK/USER_PROPERTIES"));
        }
        finally { dir.Delete(recursive: true); }
    }
}
