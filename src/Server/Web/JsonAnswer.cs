using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Dropling.Server.Web;

/// A 200 answer in JSON, written in one piece with its length. The framework's own (Ok) looks up
/// the options and a logger for every answer and serialises into the body as it goes, which
/// sends it in chunks; on the board's read that was about a tenth of the time spent in the
/// service's own managed code. The text is the same: the types' generated metadata (ServerJson)
/// with the web defaults.
public sealed class JsonAnswer<T>(T value, JsonTypeInfo<T> type) : IResult, IStatusCodeHttpResult, IValueHttpResult, IValueHttpResult<T>
{
    // Larger answers (an account's export) are written in a buffer of their own, not kept.
    const int KeptBytes = 16 * 1024;

    [ThreadStatic] static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] static Utf8JsonWriter? t_writer;

    public T Value { get; } = value;
    object? IValueHttpResult.Value => Value;
    public int? StatusCode => StatusCodes.Status200OK;

    public Task ExecuteAsync(HttpContext ctx)
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        var writer = t_writer ??= new Utf8JsonWriter(buffer);
        writer.Reset(buffer);
        JsonSerializer.Serialize(writer, Value, type);
        writer.Flush();
        var res = ctx.Response;
        res.StatusCode = StatusCodes.Status200OK;
        res.ContentType = "application/json; charset=utf-8";
        res.ContentLength = buffer.WrittenCount;
        // Copied into the body's own memory before the flush: the buffer is this thread's, and
        // free again once Write returns.
        res.BodyWriter.Write(buffer.WrittenSpan);
        if (buffer.Capacity > KeptBytes)
        {
            t_buffer = null;
            t_writer = null;
        }
        var flush = res.BodyWriter.FlushAsync(ctx.RequestAborted);
        if (!flush.IsCompletedSuccessfully) return flush.AsTask();
        _ = flush.Result;
        return Task.CompletedTask;
    }
}

public static class JsonAnswer
{
    public static JsonAnswer<LeaderboardResponse> Of(LeaderboardResponse r) => new(r, ServerJson.Default.LeaderboardResponse);
    public static JsonAnswer<LoginResponse> Of(LoginResponse r) => new(r, ServerJson.Default.LoginResponse);
    public static JsonAnswer<StatisticsResponse> Of(StatisticsResponse r) => new(r, ServerJson.Default.StatisticsResponse);
    public static JsonAnswer<ProfileResponse> Of(ProfileResponse r) => new(r, ServerJson.Default.ProfileResponse);
}
