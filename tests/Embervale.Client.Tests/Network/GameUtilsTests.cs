/*
 * Checks how GameUtils signs a form and hashes text. AddSign changes the form in place: it joins
 * the pairs as name=value with & in sorted name order, appends the key, and adds the MD5Hash of
 * that text as a last field called sign. The expected signatures are built with MD5Hash itself, so
 * the two hash tests are what tie it to fixed digests.
 */
using Common;

namespace Embervale.Client.Tests.Network;

public class GameUtilsTests
{
    private const string Key = "JfNh88HwiWw62kGUQFXAdXdWTgef6RA2";

    [Fact]
    public void VersionCheckFormIsSignedOverSortedFieldsFollowedByTheKey()
    {
        var form = new List<KeyValuePair<string, string>> { new("version", "1.0.0.0"), new("opId", "2") };

        GameUtils.AddSign(form, Key);

        Assert.Equal(["version", "opId", "sign"], form.Select(f => f.Key));
        Assert.Equal(GameUtils.MD5Hash("opId=2&version=1.0.0.0" + Key), form[2].Value);
    }

    [Fact]
    public void OneFieldIsSignedAsThatPairAndTheKey()
    {
        var form = new List<KeyValuePair<string, string>> { new("token", "a b&c") };

        GameUtils.AddSign(form, Key);

        // The value is signed raw: the space and the & inside it are not percent-encoded before
        // hashing.
        Assert.Equal(GameUtils.MD5Hash("token=a b&c" + Key), form.Single(f => f.Key == "sign").Value);
    }

    [Fact]
    public void AbsentOrEmptyFormGetsNoSign()
    {
        var empty = new List<KeyValuePair<string, string>>();

        GameUtils.AddSign(empty, Key);
        GameUtils.AddSign(null, Key);

        Assert.Empty(empty);
    }

    [Fact]
    public void OrderedMapFormsAreSignedToo()
    {
        var form = new OrderedDictionary<string, string> { ["b"] = "2", ["a"] = "1" };

        GameUtils.AddSign(form, Key);

        // Sorting affects only the signed text; the form keeps b before a.
        Assert.Equal(["b", "a", "sign"], form.Keys);
        Assert.Equal(GameUtils.MD5Hash("a=1&b=2" + Key), form["sign"]);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void MD5HashIsLowerCaseHex(string text, string expected)
    {
        Assert.Equal(expected, GameUtils.MD5Hash(text));
    }

    [Fact]
    public void MD5HashTakesTheUtf8Bytes()
    {
        var twoBytes = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(new byte[] { 0xC3, 0xA9 }));

        Assert.Equal(twoBytes, GameUtils.MD5Hash("\u00e9"));
    }
}
