/*
 * Serves the other screens with the device's date as text and with asset release, and reports the
 * user as active through a repeating coroutine that LoginController starts after a sign-in.
 */
using System.Collections;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Timing;

namespace SocialApp;

/// <summary>The device side of the scene: the local date text, releasing assets, and the presence heartbeat.</summary>
public sealed class DeviceController : Component
{
    private Coroutine? heartbeat;

    public string GetSystemDate() => SocialDates.Format(DateTime.Now, AppManager.APP_SETTINGS!.SystemDateFormat);

    public void UnloadAssets()
    {
        World.UnloadUnusedAssets();
        GC.Collect();
    }

    public void StartOnlineChecker()
    {
        // Stops the running loop first, so a second sign-in does not leave two heartbeats
        // reporting side by side.
        StopCoroutine(heartbeat);
        heartbeat = StartCoroutine(Heartbeat());
    }

    public void StopOnlineChecker()
    {
        StopAllCoroutines();
        heartbeat = null;
    }

    private IEnumerator Heartbeat()
    {
        while (true)
        {
            AppManager.FIREBASE_CONTROLLER?.UpdateUserActivity(null);
            // The interval is read anew each round, so a changed setting counts from the next
            // wait.
            yield return new WaitForSecondsRealtime(AppManager.APP_SETTINGS!.UpdateActivityInterval);
        }
    }
}
