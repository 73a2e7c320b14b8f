using TorqueTrails.Engine;

namespace TorqueTrails.Game.Framework;

/// <summary>
/// The outside links buttons open. The three pages are build settings (the application's link table);
/// a missing setting falls back to our own pages. Links go through the platform's link service,
/// which opens https addresses only.
/// </summary>
public static class OutsideLinks
{
    public const string DeveloperPage = "DeveloperPage";
    public const string SocialPage = "SocialPage";
    public const string StorePage = "StorePage";

    public const string DefaultDeveloperPage = "https://torquetrails.example/studio";
    public const string DefaultSocialPage = "https://torquetrails.example/community";
    public const string DefaultStorePage = "https://torquetrails.example/get";
    public const string StoreDetailsPrefix = "https://store.torquetrails.example/details?id=";

    /// <summary>The configured address for a link setting, or its default.</summary>
    public static string Get(string key)
    {
        if (World.Current.Application.Links.TryGetValue(key, out var url) && !string.IsNullOrEmpty(url)) return url;
        return key switch
        {
            DeveloperPage => DefaultDeveloperPage,
            SocialPage => DefaultSocialPage,
            StorePage => DefaultStorePage,
            _ => "",
        };
    }

    /// <summary>The store's details page of an application identifier.</summary>
    public static string StoreDetails(string identifier) => StoreDetailsPrefix + Uri.EscapeDataString(identifier);

    public static bool Open(string url) => Application.OpenURL(url);
}
