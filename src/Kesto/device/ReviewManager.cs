using Sdk.Bridges;
using ZQ;

namespace Kesto;

/// <summary>Asks the player for a review by opening the app's store page.</summary>
public sealed class ReviewManager : SingletonClass<ReviewManager>
{
    /// <summary>Opens <see cref="Define.ANDROID_STORE_URL"/> in the browser or store app.</summary>
    public void ShowRequestReview() => UrlBridge.OpenUrl(Define.ANDROID_STORE_URL);
}
