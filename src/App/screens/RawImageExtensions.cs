using System.Collections;
using System.Runtime.CompilerServices;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.Net;
using CityWalk.Engine.UI;
using Quillon.NetworkingToolkit.Misc;

/// <summary>
/// Loads a picture from a cached file or a URL into a UI raw image. Files are read and decoded off
/// the main thread; URLs go through the engine's web service, which the app hands over once with
/// <see cref="UseWebService"/>.
/// </summary>
public static class RawImageExtensions
{
    private static readonly ConditionalWeakTable<GameEngine, WebRequestService> s_Web = new();

    /// <summary>The web service pictures from URLs are fetched with in this engine.</summary>
    public static void UseWebService(GameEngine engine, WebRequestService web)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(web);
        s_Web.AddOrUpdate(engine, web);
    }

    /// <summary>Starts <see cref="setImage"/> on <paramref name="host"/> (the image itself when none); an empty uri does nothing.</summary>
    public static void LoadImage(this RawImage image, string uri, bool keepAsset = false, Behaviour? host = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (string.IsNullOrEmpty(uri))
        {
            return;
        }
        (host ?? image).StartCoroutine(setImage(image, uri, keepAsset));
    }

    /// <summary>The same as a routine that ends when the image is set (or the load failed).</summary>
    public static IEnumerator LoadImageAsync(this RawImage image, string uri, bool keepAsset = false)
    {
        ArgumentNullException.ThrowIfNull(image);
        return string.IsNullOrEmpty(uri) ? WaitFor.Frames(0) : setImage(image, uri, keepAsset);
    }

    /// <summary>
    /// Fetches <paramref name="uri"/> (an absolute file path counts as a file URI) as a texture and
    /// shows it; the texture shown before is destroyed unless <paramref name="keepAsset"/>. An
    /// aspect-ratio fitter on the image takes the picture's width ÷ height.
    /// </summary>
    public static IEnumerator setImage(RawImage image, string uri, bool keepAsset)
    {
        ArgumentNullException.ThrowIfNull(image);
        var log = image.Engine.Log;
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var parsed))
        {
            log.LogError("Not an absolute URI " + uri);
            yield break;
        }
        Texture2D? texture = null;
        string? error = null;
        if (parsed.IsFile)
        {
            var path = parsed.LocalPath;
            var read = Task.Run(() => Texture2D.FromFile(path));
            while (!read.IsCompleted)
            {
                yield return null;
            }
            if (read.IsCompletedSuccessfully)
            {
                texture = read.Result;
            }
            else
            {
                error = read.Exception?.InnerException?.Message ?? "The file could not be read";
            }
        }
        else if (s_Web.TryGetValue(image.Engine, out var web))
        {
            using var request = web.GetTexture(parsed.AbsoluteUri);
            yield return request.SendWebRequest();
            if (request.result == WebRequestResult.Success)
            {
                texture = ((DownloadHandlerTexture)request.downloadHandler!).texture;
            }
            else
            {
                error = request.error;
            }
        }
        else
        {
            error = "No web service is set for loading pictures";
        }

        if (texture is null)
        {
            log.LogError(error + " " + uri);
            yield break;
        }
        if (image.IsDestroyed)
        {
            texture.Dispose();
            yield break;
        }
        if (!keepAsset && image.texture is { } previous && !ReferenceEquals(previous, texture))
        {
            previous.Dispose();
        }
        image.texture = texture;
        if (image.GetComponent<AspectRatioFitter>() is { } fitter)
        {
            fitter.aspectRatio = (float)texture.width / texture.height;
        }
    }

    /// <summary>The elements whose key was not seen before, in order.</summary>
    public static IEnumerable<T> DistinctBy<T, TKey>(IEnumerable<T> source, Func<T, TKey> keySelector) =>
        Extensions.DistinctBy(source, keySelector).ToList();
}
