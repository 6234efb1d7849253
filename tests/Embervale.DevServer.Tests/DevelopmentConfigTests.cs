/*
 * Checks how the development configuration is located, parsed, overridden by environment variables
 * and validated. Most tests take the text of the configuration that Load finds, alter it through a
 * fake variable lookup or a JSON edit, and pass the result to DevelopmentConfig.Parse, so no test
 * has to change the variables of the real process. Files written by a test go into a temporary
 * folder with a random name, which the constructor creates and Dispose deletes. xUnit builds a new
 * instance for each test case, so cases don't see each other's files.
 */
using System.Text.Json.Nodes;
using Embervale.Contracts.Configuration;

namespace Embervale.DevServer.Tests;

public sealed class DevelopmentConfigTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "embervale-config-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so if Load fails, every test here fails
    /// during construction and no temporary folder has been made yet.
    /// </summary>
    private readonly string _repositoryJson = File.ReadAllText(DevelopmentConfig.Load().SourcePath);

    public DevelopmentConfigTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The lookup returns null for a name that isn't listed: FirstOrDefault then yields a default
    /// tuple whose Value is null, which stands for an unset variable. Names are compared with their
    /// exact case.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] variables) =>
        name => variables.FirstOrDefault(v => v.Name == name).Value;

    /// <summary>
    /// Leaving out json writes the repository text, which suits tests where just the location
    /// matters. The parent folders are created first because File.WriteAllText doesn't create them.
    /// </summary>
    private string Write(string relativePath, string? json = null)
    {
        var path = Path.Combine(_root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json ?? _repositoryJson);
        return path;
    }

    private string Edited(Action<JsonObject> edit)
    {
        // JsonNode.Parse rejects comments by default, so they are skipped here and are absent from
        // the text returned.
        var root = JsonNode.Parse(_repositoryJson, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        edit(root);
        return root.ToJsonString();
    }

    [Fact]
    public void RepositoryConfigurationLoads()
    {
        // These assertions pin values of the checked-in file, so changing the login server count
        // or the content address there means changing them here as well.
        var config = DevelopmentConfig.Load();
        Assert.Equal(32, config.VerifyKey.Length);
        Assert.Equal("http://127.0.0.1:16006/content", config.ContentAddress);
        Assert.Equal("LOCAL", config.RequireDevServer().ServerType);
        Assert.Equal(9, config.LoginServers.Count);
        Assert.Equal(2, config.AppStoreUrls["Android_Global"].Count);
    }

    [Fact]
    public void EnvironmentOverridesTopLevelAndNestedKeys()
    {
        var path = Write("a.json");
        // A variable name is the prefix plus the key path in upper case, joined by underscores, so
        // EMBERVALE_DEVSERVER_VERSIONPOLICY_BUNDLE reaches VersionPolicy.Bundle. IOS_GLOBAL has to
        // find the key IOS_Global, whose own underscore is not a level. The text is converted to
        // the type of its target: a number, a boolean or, for a list, a JSON array.
        var config = DevelopmentConfig.Parse(_repositoryJson, Env(
            ("EMBERVALE_VERIFYKEY", new string('K', 32)),
            ("EMBERVALE_LOCALSERVERPORT", "17001"),
            ("EMBERVALE_LOGINSERVERS_DEV3", "http://127.0.0.1:17001"),
            ("EMBERVALE_DEVSERVER_VERSIONPOLICY_BUNDLE", "9"),
            ("EMBERVALE_DEVSERVER_MAINTENANCE_STAGING", "true"),
            ("EMBERVALE_APPSTOREURLS_IOS_GLOBAL", "[\"https://a.invalid\",\"https://b.invalid\"]")), path);

        Assert.Equal(new string('K', 32), config.VerifyKey);
        Assert.Equal(17001, config.LocalServerPort);
        Assert.Equal("http://127.0.0.1:17001", config.LoginServers["DEV3"]);
        Assert.Equal(9, config.RequireDevServer().VersionPolicy.Bundle);
        Assert.True(config.RequireDevServer().Maintenance["STAGING"]);
        // Overriding STAGING must leave its sibling entries as the file had them.
        Assert.False(config.RequireDevServer().Maintenance["LIVE"]);
        Assert.Equal(["https://a.invalid", "https://b.invalid"], config.AppStoreUrls["IOS_Global"]);
    }

    [Fact]
    public void EnvironmentSuppliesAKeyTheFileLacks()
    {
        var json = Edited(root => root["devServer"]!.AsObject().Remove("identitySecret"));
        // The same text is refused without the variable and accepted with it, so required keys
        // have to be checked after the overrides are merged in.
        Assert.Throws<ConfigurationException>(() => DevelopmentConfig.Parse(json, Env(), "x.json"));
        var config = DevelopmentConfig.Parse(json, Env(("EMBERVALE_DEVSERVER_IDENTITYSECRET", new string('s', 40))), "x.json");
        Assert.Equal(new string('s', 40), config.RequireDevServer().IdentitySecret);
    }

    [Fact]
    public async Task ClientOnlyConfigurationNeedsNoServerSecrets()
    {
        var json = Edited(root => root.Remove("devServer"));

        var config = DevelopmentConfig.Parse(json, Env(), "client.json");

        Assert.Null(config.DevServer);
        Assert.Equal(32, config.VerifyKey.Length);
        // Parsing succeeds without the server section. The refusal comes when something asks for
        // it, either directly or by starting a host with this configuration.
        Assert.Throws<ConfigurationException>(() => config.RequireDevServer());
        await Assert.ThrowsAsync<ConfigurationException>(() => DevServerHost.StartAsync(new DevServerOptions { Config = config }));
    }

    [Fact]
    public void LookupOrderIsExplicitThenVariableThenBesideTheAppThenUpwards()
    {
        // Every candidate file exists before the first lookup, so each assertion shows precedence
        // and not mere availability. The later calls drop the winners one at a time.
        var explicitFile = Write("explicit/dev.json");
        var variableFile = Write("variable/dev.json");
        var appDir = Path.Combine(_root, "app");
        var besideApp = Write("app/config/development.json");
        var upward = Write("repo/config/development.json");
        var deep = Path.Combine(_root, "repo", "src", "deep");
        Directory.CreateDirectory(deep);
        var withVariable = Env((DevelopmentConfig.ConfigPathVariable, variableFile));

        Assert.Equal(explicitFile, DevelopmentConfig.Locate(explicitFile, withVariable, deep, appDir));
        Assert.Equal(variableFile, DevelopmentConfig.Locate(null, withVariable, deep, appDir));
        Assert.Equal(besideApp, DevelopmentConfig.Locate(null, Env(), deep, appDir));
        // The application folder named here has no configuration, so the search climbs from
        // repo/src/deep until it reaches repo/config/development.json.
        Assert.Equal(upward, DevelopmentConfig.Locate(null, Env(), deep, Path.Combine(_root, "elsewhere")));
        // An explicit path that doesn't exist is an error, although files beside the application
        // and further up would have matched. There is no silent fallback.
        Assert.Throws<ConfigurationException>(() => DevelopmentConfig.Locate(Path.Combine(_root, "missing.json"), Env(), deep, appDir));
    }

    /// <summary>
    /// Each row spoils one value of an otherwise valid configuration. The second key has the full
    /// 32 characters but ends in an exclamation mark, so the right length alone isn't enough, and
    /// the two http addresses fail because their hosts aren't loopback.
    /// </summary>
    [Theory]
    [InlineData("EMBERVALE_VERIFYKEY", "tooShort")]
    [InlineData("EMBERVALE_VERIFYKEY", "JfNh88HwiWw62kGUQFXAdXdWTgef6RA!")]
    [InlineData("EMBERVALE_LOGCUSTOMERTOKEN", "not-a-token")]
    [InlineData("EMBERVALE_LOGINSERVERS_LIVE", "http://login.embervale.invalid")]
    [InlineData("EMBERVALE_CONTENTADDRESS", "http://cdn.embervale.invalid/content")]
    [InlineData("EMBERVALE_LOCALSERVERPORT", "seventy")]
    [InlineData("EMBERVALE_DEVSERVER_SERVERTYPE", "PROD")]
    [InlineData("EMBERVALE_DEVSERVER_VERSIONPOLICY_MINIMUMVERSION", "9.0")]
    [InlineData("EMBERVALE_DEVSERVER_MAINTENANCE_LIVE", "yes")]
    public void UnusableValuesAreRefused(string variable, string value) =>
        Assert.Throws<ConfigurationException>(() => DevelopmentConfig.Parse(_repositoryJson, Env((variable, value)), "x.json"));

    [Theory]
    [InlineData("https://login.embervale.invalid", true)]
    [InlineData("http://127.0.0.1:16006", true)]
    [InlineData("127.0.0.1:16006", true)]
    [InlineData("http://localhost:80", true)]
    [InlineData("http://[::1]:16006", true)]
    [InlineData("http://10.0.0.5:16006", false)]
    [InlineData("10.0.0.5:16006", false)]
    [InlineData("ftp://login.embervale.invalid", false)]
    public void OnlyLoopbackAddressesMayBePlainHttp(string address, bool accepted)
    {
        var error = Record.Exception(() => AddressRules.RequireSecureUnlessLoopback(address, "The login server"));
        Assert.Equal(accepted, error == null);
    }

    [Fact]
    public void DescriptionHidesEverySecret()
    {
        var config = DevelopmentConfig.Load();
        // Concatenation calls ToString on both objects, so the top-level description and the
        // server section are searched together.
        var text = config + " " + config.RequireDevServer();
        Assert.DoesNotContain(config.VerifyKey, text);
        Assert.DoesNotContain(config.LogCustomerToken, text);
        Assert.DoesNotContain(config.RequireDevServer().IdentitySecret, text);
        Assert.DoesNotContain(config.RequireDevServer().FacebookAppSecret, text);
    }
}
