using System.Runtime.CompilerServices;

namespace Embervale.Client.Tests.Network;

internal static class TestLogLevel
{
    /// <summary>
    /// The logging facade reads its level once per process; these tests check debug texts, so the facade is made
    /// at the debug level before any test runs. The build settings are left unloaded afterwards.
    /// </summary>
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void MakeLogUtilVerbose()
    {
        APKSetting.SetInstance(new APKSetting { logLevel = LogLevel.DEBUG });
        _ = LogUtil.Instance;
        APKSetting.SetInstance(null);
    }
}
