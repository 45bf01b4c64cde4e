using Fennrack.Engine.Core;

namespace Fennrack.Game.Platform;

/// <summary>
/// The clients of the outside services for the current runtime. A host or a test may register its own client with
/// <see cref="Runtime.SetService{T}"/>; otherwise the local stand-ins serve, created on first use.
/// </summary>
public static class ServiceClients
{
    public static IAdmobClient Admob => Get<IAdmobClient>() ?? Local.Admob;
    public static IFacebookAdsClient Facebook => Get<IFacebookAdsClient>() ?? Local.Facebook;
    public static IOrvanoClient Orvano => Get<IOrvanoClient>() ?? Local.Orvano;
    public static IGameServicesClient GameServices => Get<IGameServicesClient>() ?? Local.GameServices;

    /// <summary>The desktop stand-ins of the current runtime (tests set their fill, timing and outcomes here).</summary>
    public static LocalServices Local
    {
        get
        {
            var rt = Runtime.Current;
            var local = rt.GetService<LocalServices>();
            if (local is null)
            {
                local = new LocalServices(rt);
                rt.SetService(local);
                rt.AddSystem(local);
            }
            return local;
        }
    }

    private static T? Get<T>() where T : class => Runtime.Current.GetService<T>();
}
