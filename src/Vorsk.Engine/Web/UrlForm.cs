using System.Globalization;
using System.Net.Http.Headers;

namespace Vorsk.Engine.Web;

/// <summary>
/// Named fields for a POST. Text fields alone are sent as "application/x-www-form-urlencoded"; once binary data
/// is added the form goes as "multipart/form-data".
/// </summary>
public sealed class UrlForm
{
    readonly List<KeyValuePair<string, string>> _fields = new();
    readonly List<(string Name, byte[] Data, string FileName, string MimeType)> _files = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>True when the form has a file field (it is sent as multipart).</summary>
    public bool HasBinaryData => _files.Count > 0;

    /// <summary>Adds a text field.</summary>
    public void AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _fields.Add(new KeyValuePair<string, string>(name, value ?? string.Empty));
    }

    public void AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Adds a file field with its bytes, file name and content type.</summary>
    public void AddBinaryData(string name, byte[] data, string? fileName = null, string? mimeType = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        _files.Add((name, data, fileName ?? name + ".dat", mimeType ?? "application/octet-stream"));
    }

    internal HttpContent ToContent()
    {
        if (_files.Count == 0) return new FormUrlEncodedContent(_fields);
        var multipart = new MultipartFormDataContent();
        foreach (var (name, value) in _fields) multipart.Add(new StringContent(value), name);
        foreach (var file in _files)
        {
            var part = new ByteArrayContent(file.Data);
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(file.MimeType);
            multipart.Add(part, file.Name, file.FileName);
        }
        return multipart;
    }
}
