using System.Text;
using Xunit.Abstractions;

namespace Embervale.DevServer.Tests;

/// <summary>
/// A request body for a theory row: some bytes, then a run of filler. Only the recipe is kept, so a
/// two-megabyte body costs nothing when the runner lists and names the rows.
/// </summary>
public sealed class RequestBody : IXunitSerializable
{
    private byte[] _start = [];
    private int _filler;

    public RequestBody()
    {
    }

    private RequestBody(byte[] start, int filler)
    {
        _start = start;
        _filler = filler;
    }

    public static RequestBody Of(byte[] bytes) => new(bytes, 0);

    public static RequestBody Of(string ascii) => Of(Encoding.ASCII.GetBytes(ascii));

    /// <summary>A "device" field of <paramref name="bytes"/> letters.</summary>
    public static RequestBody Oversized(int bytes) => new(Encoding.ASCII.GetBytes("device="), bytes);

    public byte[] Bytes()
    {
        var bytes = new byte[_start.Length + _filler];
        _start.CopyTo(bytes, 0);
        bytes.AsSpan(_start.Length).Fill((byte)'x');
        return bytes;
    }

    public void Deserialize(IXunitSerializationInfo info)
    {
        _start = Convert.FromBase64String(info.GetValue<string>("start"));
        _filler = info.GetValue<int>("filler");
    }

    public void Serialize(IXunitSerializationInfo info)
    {
        info.AddValue("start", Convert.ToBase64String(_start));
        info.AddValue("filler", _filler);
    }

    public override string ToString() => $"{_start.Length + _filler} bytes";
}
