using System.Runtime.CompilerServices;

namespace Embervale.Client.Tests.Network;

internal static class TestLogLevel
{
    /// <summary>
    /// The logging facade reads its level once per process; the network tests check debug texts, so the facade is
    /// made at the debug level before any test runs. The built-in build settings are put back afterwards.
    /// </summary>
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void MakeLogUtilVerbose()
    {
        var builtIn = APKSetting.GetInstance();
        APKSetting.SetInstance(new APKSetting { logLevel = LogLevel.DEBUG });
        _ = LogUtil.Instance;
        APKSetting.SetInstance(builtIn);
    }
}
