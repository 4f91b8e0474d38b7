namespace Sdk.Ads;

/// <summary>Why an advert could not be loaded or shown: a code and a description for people.</summary>
public sealed record AdError(int Code, string Description)
{
    /// <summary>No house advert was available to fill the request (a load failure set up in <see cref="AdSettings"/>).</summary>
    public const int NoFill = 509;

    /// <summary>A load or show was asked before <see cref="AdMediation.Init"/>.</summary>
    public const int NotInitialized = 508;

    /// <summary>A show was asked while no advert of that kind was loaded.</summary>
    public const int NotReady = 520;

    /// <summary>A show was asked while another full-screen advert was on screen.</summary>
    public const int AlreadyShowing = 1036;

    /// <summary>The advert was loaded but could not be put on screen (a show failure set up in <see cref="AdSettings"/>).</summary>
    public const int ShowFailed = 1037;

    public override string ToString() => $"{Code}: {Description}";
}
