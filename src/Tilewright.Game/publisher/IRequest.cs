namespace Velmor.Analytics;

/// <summary>How one post ended: whether it went through, the HTTP status (-1 when none came back) and what was said.</summary>
public readonly record struct PostResult(bool Success, long StatusCode, string? ResponseText = null, string? ErrorText = null)
{
    /// <summary>Nothing tried yet, or no answer at all.</summary>
    public static PostResult None => new(false, -1);
}

/// <summary>Post a JSON text to an address; the result arrives later.</summary>
public interface IRequest
{
    Task<PostResult> PostJson(string url, string json);
}
