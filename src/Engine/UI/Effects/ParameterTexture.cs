using Embervale.Engine.Graphics;

namespace Embervale.Engine.UI.Effects;

/// <summary>
/// Per-widget effect strengths in one small texture: a row per widget, bytes per channel. Rows are handed out
/// from a free stack and given back on unregister; the texture is uploaded at most once per frame, and only when
/// a byte changed.
/// </summary>
public sealed class ParameterTexture
{
    private readonly int _channels;
    private readonly int _instanceLimit;
    private readonly byte[] _data;
    private readonly Stack<int> _stack = new();
    private readonly string _propertyName;
    private Texture2D? _texture;
    private bool _needUpload;
    private string? _propertyId;

    public ParameterTexture(int channels, int instanceLimit, string propertyName)
    {
        _channels = ((channels - 1) / 4 + 1) * 4;
        _instanceLimit = ((instanceLimit - 1) / 2 + 1) * 2;
        _data = new byte[_channels * _instanceLimit];
        _propertyName = propertyName;
        for (var i = _instanceLimit; i >= 1; i--)
        {
            _stack.Push(i);
        }
    }

    public int Channels => _channels;

    public int InstanceLimit => _instanceLimit;

    public int FreeRows => _stack.Count;

    public bool NeedUpload => _needUpload;

    /// <summary>How many times the bytes went to the texture.</summary>
    public int UploadCount { get; private set; }

    public Texture2D? Texture => _texture;

    public ReadOnlySpan<byte> Data => _data;

    public void Register(IParameterTextureTarget target)
    {
        Initialize();
        if (target.parameterIndex <= 0 && _stack.Count > 0)
        {
            target.parameterIndex = _stack.Pop();
        }
    }

    public void Unregister(IParameterTextureTarget target)
    {
        if (target.parameterIndex > 0)
        {
            _stack.Push(target.parameterIndex);
            target.parameterIndex = 0;
        }
    }

    public void SetData(IParameterTextureTarget target, int channel, float value)
        => SetData(target, channel, (byte)MathF.Floor(Math.Clamp(value, 0f, 1f) * 255f));

    public void SetData(IParameterTextureTarget target, int channel, byte value)
    {
        var row = target.parameterIndex;
        if (row < 1 || row > _instanceLimit || (uint)channel >= (uint)_channels)
        {
            return;
        }

        var index = ((row - 1) * _channels) + channel;
        if (_data[index] != value)
        {
            _data[index] = value;
            _needUpload = true;
        }
    }

    public byte GetData(IParameterTextureTarget target, int channel)
        => target.parameterIndex is var row && row >= 1 && row <= _instanceLimit ? _data[((row - 1) * _channels) + channel] : (byte)0;

    /// <summary>The texture coordinate of the centre of the target's row.</summary>
    public float GetNormalizedIndex(IParameterTextureTarget target) => (target.parameterIndex - 0.5f) / _instanceLimit;

    public void RegisterMaterial(Material material)
    {
        _propertyId ??= _propertyName;
        Initialize();
        material.SetTexture(_propertyId, _texture);
    }

    /// <summary>Called once per frame before the canvases draw: sends the bytes if any changed.</summary>
    public void UploadIfNeeded()
    {
        if (!_needUpload || _texture is null)
        {
            return;
        }

        _data.CopyTo(_texture.Pixels, 0);
        _texture.Apply();
        _needUpload = false;
        UploadCount++;
    }

    private void Initialize()
    {
        // RGBA bytes, _channels / 4 pixels per row; point filtering and clamping keep a row's bytes its own.
        _texture ??= new Texture2D(_channels / 4, _instanceLimit, "ParameterTexture") { Filter = FilterMode.Point };
    }
}
