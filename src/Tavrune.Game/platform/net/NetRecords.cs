/*
 * Holds the data shapes exchanged with the mini-game bridge and the web services, with small
 * helpers on a few of them. Texts, arrays and nested records mostly start out empty rather than
 * null, so an answer that leaves a member out can still be read. ZmkApiResponse wraps a finished
 * HTTP result, and its generic form reads the body into a T while it is constructed. VideoRankItem
 * calls back into QuorvSdk to open its own video.
 */
using System.Text.Json.Serialization;

namespace Quorv
{
    // The answers of the mini-game host's bridge and of the maker's services. Member names are the
    // JSON names they travel under, misspellings included: the other side spells them so.

    public class XRsp
    {
        public string ret = "";
        public string error = "";

        /// <summary>
        /// The comparison is exact: "ok" passes, while "OK" and the initial "" do not.
        /// </summary>
        public bool IsOK() => string.Equals(ret, "ok", StringComparison.Ordinal);
    }

    public class XRsp<T> : XRsp
    {
        public T? result;
    }

    /// <summary>
    /// Names itself as the result type, so result can hold a nested InitSdkRsp with its own ret and
    /// error.
    /// </summary>
    public sealed class InitSdkRsp : XRsp<InitSdkRsp>
    {
    }

    public sealed class HttpGetRsp
    {
        /// <summary>
        /// Tells which of the two results below to read; both start as empty objects, so the one
        /// that was not sent is still there.
        /// </summary>
        public bool success;
        public HttpGetRspSuccessResult successResult = new();
        public HttpGetRspErrResult errResult = new();
    }

    public sealed class HttpGetRspSuccessResult
    {
        public string data = "";
        public Dictionary<string, string> header = [];
        public long statusCode;
    }

    public sealed class HttpGetRspErrResult
    {
        public string errMsg = "";
        public long errno;
    }

    public sealed class HttpPostRsp
    {
        public bool success;
        /// <summary>
        /// Has one "s" fewer than the matching field of HttpGetRsp, and must keep it for the JSON
        /// name to match.
        /// </summary>
        public HttpPostRspSuccessData succesResult = new();
        public HttpPostRspErrData errResult = new();
    }

    public sealed class HttpPostRspSuccessData
    {
        public string data = "";
        public Dictionary<string, string> header = [];
        public long statusCode;
    }

    public sealed class HttpPostRspErrData
    {
        public string errMsg = "";
        public long errno;
    }

    public sealed class MPushReqItemsRsp
    {
        public bool success;
        public MPushReqItemsData result = new();
        public string err = "";
    }

    public sealed class MPushReqItemsData
    {
        public MPushContent[] contents = [];
    }

    public sealed class MPushClickItemRsp
    {
        public bool success;
        public string err = "";
    }

    public sealed class GetCloudArchiveKeysRsp
    {
        public bool success;
        public string err = "";
        /// <summary>
        /// Starts empty, so an answer that brings no keys member can be looped over like any other.
        /// </summary>
        public ArchiveKeyInfo[] keys = [];
    }

    public sealed class GetCloudArchiveDataRsp
    {
        public bool success;
        public string err = "";
        public GetCloudArchiveDataRspData data = new();
    }

    public sealed class GetCloudArchiveDataRspData
    {
        public string key = "";
        public long version;
        public string content = "";
    }

    /// <summary>
    /// A default value of this struct has a null Data despite the declared type, which is why
    /// GetVideoId tests for null first.
    /// </summary>
    public readonly record struct ShareAppSuccessResult(Dictionary<string, object?> Data)
    {
        /// <summary>The shared video's id as text, or "" when the host sent none.</summary>
        public string GetVideoId() =>
            Data is not null && Data.TryGetValue("videoId", out var id) && id is not null ? XJsonObject.TextOf(id) : "";
    }

    public sealed class ArchiveKeyInfo
    {
        public string key = "";
        public long version;

        /// <summary>
        /// The constructor with arguments removes the implicit empty one, so it is written out for
        /// code that creates the object first and fills the fields afterwards.
        /// </summary>
        public ArchiveKeyInfo()
        {
        }

        public ArchiveKeyInfo(string key, long version)
        {
            this.key = key;
            this.version = version;
        }
    }

    public readonly record struct CloudArchiveGetDateResult(string Key, long Version, string Content);

    /// <summary>
    /// Record equality compares the array by reference, so two results with equal keys in different
    /// arrays are not equal.
    /// </summary>
    public readonly record struct CloudArchiveGetKeysResult(ArchiveKeyInfo[] KeyVersion);

    public sealed class ZmkArchiveKeyData
    {
        public string key = "";
        public long version;
        public string content = "";

        public ZmkArchiveKeyData()
        {
        }

        public ZmkArchiveKeyData(string key, long version, string content)
        {
            this.key = key;
            this.version = version;
            this.content = content;
        }

        /// <summary>
        /// Replaces version and content together and leaves the key alone, so the version always
        /// belongs to the content beside it.
        /// </summary>
        public void Set(long version, string content)
        {
            this.version = version;
            this.content = content;
        }

        /// <summary>
        /// The copy is a separate object: a later Set on one leaves the other as it was.
        /// </summary>
        public ZmkArchiveKeyData Clone() => new(key, version, content);
    }

    public sealed class ZmkArchiveReq64KData
    {
        public long version;
        public string key = "";
        public string content = "";
    }

    public sealed class ZmkArchiveReqAllKeyData
    {
        public ArchiveKeyInfo[] keys = [];
        public int count;
    }

    public sealed class ZmkArchiveModel<T>
    {
        public string ret = "";
        public T? data;
    }

    /// <summary>The base addresses of the maker's platform service; settings, never written into the build.</summary>
    public sealed class ZmkAddress
    {
        public string ServiceBaseAddress = "";
        public string UserApiBaseAddress = "";
        public string ToolsApiBaseAddress = "";
    }

    /// <summary>
    /// Keeps the HTTP result as it came and derives body, status and success from it at each read,
    /// so nothing here can drift from the result.
    /// </summary>
    public class ZmkApiResponse
    {
        public ZmkApiResponse(HttpPostSuccessResult result)
        {
            HttpResponse = result;
        }

        public HttpPostSuccessResult HttpResponse { get; }

        /// <summary>
        /// A missing body becomes "", so ReadBodyAs and other readers need no null check.
        /// </summary>
        public string BodyString => HttpResponse.Data ?? "";

        public long StateCode => HttpResponse.StateCode;

        /// <summary>
        /// Only 200 counts. A 201 or 204 is no success here, and leaves the typed response's Body
        /// unset.
        /// </summary>
        public bool IsSuccess => StateCode == 200;

        /// <summary>The body read as a <typeparamref name="T"/>; default when it is no such JSON, so a bad answer never throws into the frame.</summary>
        public T? ReadBodyAs<T>() => XJson.TryFromJson<T>(BodyString, out var body) ? body : default;

        /// <summary>
        /// Builds a new object over the same HTTP result, so the body is parsed again on each call;
        /// keep the returned object instead of asking twice.
        /// </summary>
        public ZmkApiResponse<T> ToResponse<T>() => new(HttpResponse);
    }

    public sealed class ZmkApiResponse<T> : ZmkApiResponse
    {
        public ZmkApiResponse(HttpPostSuccessResult result)
            : base(result)
        {
            // The body of a failed call is not parsed. Body is then default, just as it is for a
            // 200 whose body cannot be read; IsSuccess tells the two cases apart.
            if (IsSuccess)
            {
                Body = ReadBodyAs<T>();
            }
        }

        /// <summary>
        /// Default means null for a class but 0 for an int, so for a value type it cannot be told
        /// from a real 0.
        /// </summary>
        public T? Body { get; }
    }
}

namespace Zmk.Model
{
    public sealed class User
    {
        public long last_login_time { get; set; }

        public long user_id { get; set; }

        public string name { get; set; } = "";

        /// <summary>A credential: it is never logged, and never shown in <see cref="ToString"/>.</summary>
        [JsonInclude]
        public string token { get; set; } = "";

        public override string ToString() => $"User {user_id} {name}";
    }

    public sealed class Account
    {
    }
}

namespace QuorvHttpModel
{
    public enum RankType
    {
        Month = 0,
        Week = 1,
    }

    public sealed class VideoRankRsp
    {
        public int code;
        public string codeMsg = "";
        /// <summary>
        /// Null when the answer has no list; GetRankData is the way to read it without a null
        /// check.
        /// </summary>
        public List<VideoRankItem>? data;

        /// <summary>The ranked videos; an answer without any gives a new empty list (nothing is kept).</summary>
        public List<VideoRankItem> GetRankData() => data ?? [];
    }

    public sealed class VideoRankItem
    {
        public string videoId = "";
        public string diggCount = "";
        public string coverUrl = "";
        public string source = "";
        public string userName = "";
        public int rank;
        public string videoTag = "";

        /// <summary>
        /// Sends this item's videoId through the shared facade, so it opens only on a channel that
        /// serves video ranks; elsewhere the facade calls fail.
        /// </summary>
        public void NavigateToVideoView(Action? success, Action? fail, Action? complete) =>
            Quorv.QuorvSdk.Instance.NavigateToVideoView(videoId, success, fail, complete);
    }
}
