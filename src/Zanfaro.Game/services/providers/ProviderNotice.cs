using Zanfaro.Engine.Core;
using Zanfaro.Game.Common;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Localization;

namespace Zanfaro.Game.Services.Providers;

/// <summary>What a provider button says when it cannot start a sign-in.</summary>
internal static class ProviderNotice
{
    public static void NotConfigured(string provider)
    {
        NLog.Log(provider + " sign-in is not configured");
        if (MainUiUtils.HasInstance)
        {
            MainUiUtils.Instance.ShowMiniNotification(true, LocalizationManager.Instance.Text("providerNotConfigured"), 5);
        }
    }

    /// <summary>The installation's provider settings; none registered means none configured.</summary>
    public static ProviderSettings Settings(World world) => world.GetService<ProviderSettings>() ?? ProviderSettings.None;
}
