#version 330
// UI image effects: greyscale (GRAYSCALE), multiply or fill tint (FILL), detail blur (DETAILBLUR) and a blur that
// spreads past the graphic's edges (ADVANCED). Shared by every widget with the same choices; what differs per
// widget comes in with the vertices and the parameter texture:
//   vertexTexCoord.x  the texture coordinate, (u + 0.5) / 2 and (v + 0.5) / 2 packed as two 12-bit numbers
//   vertexTexCoord.y  the widget's row in _ParamTex (the texture coordinate of the row's centre)
//   vertexTexCoord2   the extra channel: the texture bounds, min and max, packed the same way (ADVANCED only)
//   _ParamTex row     r: greyscale strength, g: tint strength, b: blur strength
// The vertex colour is the tint. The backend sets texture0 (the graphic's texture), mvp and _MainTex_TexelSize.

#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec2 vertexTexCoord2;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragUv;
out vec4 fragColor;
flat out float fragRow;
flat out vec4 fragBounds;

vec2 unpackTwelveBits(float value)
{
    float whole = floor(value);
    float y = floor(whole / 4096.0);
    float x = whole - y * 4096.0;
    return vec2(x, y) / 4095.0;
}

void main()
{
    fragUv = unpackTwelveBits(vertexTexCoord.x) * 2.0 - 0.5;
    fragRow = vertexTexCoord.y;
    fragColor = vertexColor;
    fragBounds = vec4(unpackTwelveBits(vertexTexCoord2.x), unpackTwelveBits(vertexTexCoord2.y));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 fragUv;
in vec4 fragColor;
flat in float fragRow;
flat in vec4 fragBounds;
uniform sampler2D texture0;
uniform sampler2D _ParamTex;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;

const float kernel[7] = float[7](1.0, 6.0, 15.0, 20.0, 15.0, 6.0, 1.0);

// Samples stay half a texel inside the image so filtering never reaches a neighbour in the atlas or wraps around;
// with ADVANCED, anything outside the graphic's texture bounds is empty, which is what the blur spreads into.
vec4 sampleMain(vec2 uv)
{
    vec2 halfTexel = _MainTex_TexelSize.xy * 0.5;
#ifdef ADVANCED
    if (uv.x < fragBounds.x || uv.y < fragBounds.y || uv.x > fragBounds.z || uv.y > fragBounds.w)
    {
        return vec4(0.0);
    }
    return texture(texture0, clamp(uv, fragBounds.xy + halfTexel, fragBounds.zw - halfTexel));
#else
    return texture(texture0, clamp(uv, halfTexel, vec2(1.0) - halfTexel));
#endif
}

void main()
{
    vec4 param = texture(_ParamTex, vec2(0.5, fragRow));
    float effectFactor = param.r;
    float colorFactor = param.g;
    float blurFactor = param.b;

#ifdef DETAILBLUR
    // A 7 x 7 binomial kernel, taps two texels apart at full strength, summed with premultiplied alpha.
    vec4 sum = vec4(0.0);
    vec2 step = _MainTex_TexelSize.xy * blurFactor * 2.0;
    for (int j = 0; j < 7; j++)
    {
        for (int i = 0; i < 7; i++)
        {
            vec4 c = sampleMain(fragUv + vec2(float(i - 3), float(j - 3)) * step);
            sum += vec4(c.rgb * c.a, c.a) * (kernel[i] * kernel[j] / 4096.0);
        }
    }
    vec4 color = sum.a > 0.0 ? vec4(sum.rgb / sum.a, sum.a) : vec4(0.0);
#else
    vec4 color = sampleMain(fragUv);
#endif

#ifdef GRAYSCALE
    color.rgb = mix(color.rgb, vec3(dot(color.rgb, vec3(0.299, 0.587, 0.114))), effectFactor);
#endif

#ifdef FILL
    color.rgb = mix(color.rgb, fragColor.rgb, colorFactor);
#else
    color.rgb *= mix(vec3(1.0), fragColor.rgb, colorFactor);
#endif
    color.a *= fragColor.a;
    finalColor = color;
}
#endif
