using Kesh.Engine;

namespace Kesh.Shell.Boot;

public sealed partial class DownloadManager
{
    /// <summary>One queued request: where to, what to send, and who gets the finished web request.</summary>
    public sealed class Request
    {
        public Request(string url, DownloadDelegate del)
        {
            ArgumentException.ThrowIfNullOrEmpty(url);
            ArgumentNullException.ThrowIfNull(del);
            this.url = url;
            this.del = del;
        }

        /// <summary>A POST of the form's fields.</summary>
        public Request(string url, DownloadDelegate del, Dictionary<string, string> form) : this(url, del)
        {
            ArgumentNullException.ThrowIfNull(form);
            this.form = form;
        }

        /// <summary>A POST of the bytes.</summary>
        public Request(string url, DownloadDelegate del, byte[] bytes) : this(url, del)
        {
            ArgumentNullException.ThrowIfNull(bytes);
            this.bytes = bytes;
        }

        /// <summary>The bytes (a POST; none: a GET) with these request headers.</summary>
        public Request(string url, DownloadDelegate del, byte[]? bytes, Dictionary<string, string> header) : this(url, del)
        {
            ArgumentNullException.ThrowIfNull(header);
            this.bytes = bytes;
            this.header = header;
        }

        public string url { get; }

        public DownloadDelegate del { get; }

        public Dictionary<string, string>? form { get; }

        public byte[]? bytes { get; }

        public Dictionary<string, string>? header { get; }

        /// <summary>A new web request for this record, already started.</summary>
        public WebRequest MakeWWw()
        {
            WebRequest www;
            if (header is not null)
            {
                www = bytes is null ? WebRequest.Get(url) : WebRequest.Post(url, bytes);
                foreach (var (name, value) in header) www.SetRequestHeader(name, value);
            }
            else if (bytes is not null) www = WebRequest.Post(url, bytes);
            else if (form is not null) www = WebRequest.PostForm(url, form);
            else www = WebRequest.Get(url);
            return www.Send();
        }
    }
}
