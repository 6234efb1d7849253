/*
 * Pins the signing format of RequestSigner with known digests and a fixed key. Each test builds a
 * mutable field list through Form, lets AddSign append the sign to it or computes it directly, and
 * checks the text, the digest or the verdict of Verify. The first test's form and digest come back
 * in the Verify tests, so a change to the format breaks several tests together.
 */
using Embervale.Contracts.Signing;

namespace Embervale.DevServer.Tests;

public class RequestSignerTests
{
    /// <summary>
    /// Returns a List because AddSign appends to the list it is given; field order and repeated
    /// names are kept as passed.
    /// </summary>
    private static List<KeyValuePair<string, string>> Form(params (string Key, string Value)[] fields) =>
        fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)).ToList();

    [Fact]
    public void VersionCheckFormSignsOverSortedPairsFollowedByTheKey()
    {
        var form = Form(("version", "1.0.0.0"), ("opId", "2"));

        // The input has version first, so this shows the sorting; the key does not appear in the
        // canonical text.
        Assert.Equal("opId=2&version=1.0.0.0", RequestSigner.CanonicalText(form));
        RequestSigner.AddSign(form, "secret");

        Assert.Equal(3, form.Count);
        Assert.Equal(new KeyValuePair<string, string>("sign", "b43fee770baaf99bb101b10211a2873e"), form[^1]);
    }

    [Theory]
    [InlineData("a=1", "4e0b1cff26243f0645639558c6d383c0")]
    [InlineData("a=1&B=2", "07328179256f60b4c72bd2f0bee0d0c0")] // ordinal: upper case sorts first
    [InlineData("name=Zoë", "0cad09ea23ce35c0128b30a12ca87ecf")] // UTF-8 bytes, value not encoded
    public void SignMatchesAnIndependentDigest(string pairs, string expected)
    {
        // Each pair needs exactly one '=': without one, index 1 throws, and text after a second
        // one would be dropped.
        var form = Form(pairs.Split('&').Select(p => (p.Split('=')[0], p.Split('=')[1])).ToArray());
        Assert.Equal(expected, RequestSigner.ComputeSign(form, "secret"));
    }

    [Fact]
    public void FieldsAreJoinedUnescapedAsPeersExpect()
    {
        // The gap this leaves (two forms, one sign) is documented rather than closed: escaping here would
        // break every peer that speaks the format.
        var one = Form(("a", "1&b=2"));
        // One field whose value contains "&b=2" and two separate fields give the same joined text,
        // hence the same digest.
        var two = Form(("a", "1"), ("b", "2"));
        Assert.Equal("a=1&b=2", RequestSigner.CanonicalText(one));
        Assert.Equal(RequestSigner.ComputeSign(one, "secret"), RequestSigner.ComputeSign(two, "secret"));
    }

    [Fact]
    public void EmptyFormStaysUnsigned()
    {
        var form = Form();
        RequestSigner.AddSign(form, "secret");
        Assert.Empty(form);
    }

    [Fact]
    public void SigningTwiceIsRefused()
    {
        var form = Form(("a", "1"));
        RequestSigner.AddSign(form, "secret");
        Assert.Throws<InvalidOperationException>(() => RequestSigner.AddSign(form, "secret"));
    }

    [Fact]
    public void VerifyAcceptsTheSignWhereverItSits()
    {
        // Same fields and digest as the version check test, with the sign placed first: Verify
        // must leave the sign out of the text it digests.
        var form = Form(("sign", "b43fee770baaf99bb101b10211a2873e"), ("version", "1.0.0.0"), ("opId", "2"));
        Assert.True(RequestSigner.Verify(form, "secret"));
    }

    [Theory]
    [InlineData("version", "1.0.0.1")] // tampered value
    [InlineData("sign", "B43FEE770BAAF99BB101B10211A2873E")] // digits must be lower case
    [InlineData("sign", "")]
    [InlineData("extra", "x")] // field added after signing
    public void VerifyRefusesChangedForms(string key, string value)
    {
        var form = Form(("version", "1.0.0.0"), ("opId", "2"));
        RequestSigner.AddSign(form, "secret");
        // Names already in the form are overwritten in place; only "extra" is not found (-1) and
        // gets appended.
        var at = form.FindIndex(f => f.Key == key);
        if (at >= 0)
        {
            form[at] = new KeyValuePair<string, string>(key, value);
        }
        else
        {
            form.Add(new KeyValuePair<string, string>(key, value));
        }

        Assert.False(RequestSigner.Verify(form, "secret"));
    }

    [Fact]
    public void VerifyRefusesMissingOrDoubledSignAndAnotherKey()
    {
        var form = Form(("opId", "2"));
        Assert.False(RequestSigner.Verify(form, "secret"));
        RequestSigner.AddSign(form, "secret");
        Assert.False(RequestSigner.Verify(form, "other"));
        // AddSign put the sign last, so this repeats a correct sign; the doubling alone must cause
        // the refusal.
        form.Add(form[^1]);
        Assert.False(RequestSigner.Verify(form, "secret"));
    }
}
