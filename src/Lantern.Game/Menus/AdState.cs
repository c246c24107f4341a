using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Menus;

/// <summary>What <see cref="AdHelper"/> holds between calls: the kind offered last and the handlers' service.</summary>
internal sealed class AdState : IDisposable
{
    internal AdHelper.AdType AdType = AdHelper.AdType.None;
    internal bool HasAdEventHandler;
    internal IAdvertisingService? AdSubscribed;

    // the handlers leave the service they were subscribed to before the record of it goes
    public void Dispose() => AdHelper.RemoveAdEventHandler();
}
