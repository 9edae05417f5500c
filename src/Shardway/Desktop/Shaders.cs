/*
 * Holds two vertex and fragment shader pairs as source text. The mesh pair has no per-vertex
 * attributes: it finds each vertex in the atlas from gl_VertexID and the instance's base texel,
 * then hands material bits to the fragment stage through flat varyings. The batch pair takes
 * ordinary attributes, and its mvp stands left of the vector, the reverse of uViewProj. AtlasWidth
 * is repeated as ATLAS_WIDTH in the shader text, so both must change together: texel 1200 sits at
 * column 180, row 1. Both fragment shaders repeat one fog formula, which must stay equal for
 * sprites and meshes to fade alike.
 */
namespace Shardway.Desktop;

/// <summary>
/// The GLSL 330 programs of the 3D view. Matrices are uploaded in the engine's row-vector form
/// (v' = v · M), so the shaders multiply vectors on the left.
/// </summary>
internal static class Shaders
{
    /// <summary>Texels per row of the mesh atlas; even, so one vertex's two texels never straddle two rows.</summary>
    public const int AtlasWidth = 1020;

    // Every mesh lives in one float texture (two texels a vertex: position + packed normal, face mark
    // and edge flags; colour). Each instance carries its model rows, where its mesh starts and how many vertices it
    // has; vertices past that count collapse outside the clip volume. So any mix of meshes of one
    // size class is one instanced draw.
    public const string MeshVertex = """
        #version 330
        layout(location = 0) in vec4 iRow0;     // model row 0, atlas base texel
        layout(location = 1) in vec4 iRow1;     // model row 1, vertex count
        layout(location = 2) in vec4 iRow2;     // model row 2, material kind (+4: the mesh has vertex colours, +8/+16: emission on edges/rim)
        layout(location = 3) in vec4 iRow3;     // translation, specular
        layout(location = 4) in vec4 iColor;
        layout(location = 5) in vec4 iEmission;  // emission, 1 on the reflective floor

        uniform mat4 uViewProj;
        uniform sampler2D uAtlas;

        out vec3 vWorld;
        out vec3 vNormal;
        out vec4 vColor;
        out vec3 vEmission;
        out float vFace;
        out float vSpec;
        out vec3 vBary;
        flat out int vKind;
        flat out int vEdges;
        flat out int vMirror;
        flat out int vGlow;

        const int ATLAS_WIDTH = 1020;

        void main()
        {
            int count = int(iRow1.w + 0.5);
            int kindBits = int(iRow2.w + 0.5);
            vKind = kindBits & 3;
            vGlow = (kindBits >> 3) & 3;
            vSpec = iRow3.w;
            vEmission = iEmission.rgb;
            vMirror = iEmission.w > 0.5 ? 1 : 0;
            int corner = gl_VertexID % 3;
            vBary = vec3(corner == 0 ? 1.0 : 0.0, corner == 1 ? 1.0 : 0.0, corner == 2 ? 1.0 : 0.0);
            if (gl_VertexID >= count)
            {
                vWorld = vec3(0.0); vNormal = vec3(0.0, 1.0, 0.0); vColor = vec4(0.0); vFace = 1.0; vEdges = 0; vMirror = 0;
                gl_Position = vec4(2.0, 2.0, 2.0, 1.0);
                return;
            }
            int t = int(iRow0.w + 0.5) + gl_VertexID * 2;
            ivec2 c = ivec2(t % ATLAS_WIDTH, t / ATLAS_WIDTH);
            vec4 p = texelFetch(uAtlas, c, 0);
            vec4 vc = (kindBits & 4) != 0 ? texelFetch(uAtlas, c + ivec2(1, 0), 0) : vec4(1.0);
            int bits = int(p.w + 0.5);
            vec2 oct = vec2(float(bits & 1023), float((bits >> 10) & 1023)) * (2.0 / 1023.0) - 1.0;
            vec3 n = vec3(oct, 1.0 - abs(oct.x) - abs(oct.y));
            float fold = max(-n.z, 0.0);
            n.x += n.x >= 0.0 ? -fold : fold;
            n.y += n.y >= 0.0 ? -fold : fold;

            vec3 world = p.x * iRow0.xyz + p.y * iRow1.xyz + p.z * iRow2.xyz + iRow3.xyz;
            // Normals go through the inverse transpose: the cofactor rows, signed by the determinant.
            vec3 c0 = cross(iRow1.xyz, iRow2.xyz);
            vec3 c1 = cross(iRow2.xyz, iRow0.xyz);
            vec3 c2 = cross(iRow0.xyz, iRow1.xyz);
            float det = dot(iRow0.xyz, c0);
            vNormal = (n.x * c0 + n.y * c1 + n.z * c2) * (det < 0.0 ? -1.0 : 1.0);
            vWorld = world;
            vColor = vec4(iColor.rgb * vc.rgb, iColor.a);
            vFace = ((bits >> 20) & 1) != 0 ? 0.0 : 1.0;
            vEdges = (bits >> 21) & 7;
            gl_Position = vec4(world, 1.0) * uViewProj;
        }
        """;

    /// <summary>
    /// Shades by vKind: 1 is glass, 2 unlit colour mixed into fog, 3 unlit colour that fog darkens,
    /// 0 lit solid, the only one that reads vGlow and vMirror. Reflection blur weights sum to 1
    /// (0.4 + 4 × 0.15), so blurring keeps brightness. At strength 1 before the distance fade, the
    /// mirror's share runs from 0.35 seen head-on to 1 at grazing angles. Edge lines divide a
    /// barycentric coordinate by its screen-space change, giving pixels whatever the triangle's
    /// size. With uFar 100, the fog's smoothstep starts at 72 and is complete at 97. The clip's
    /// 0.002 slack keeps surfaces lying on the plane.
    /// </summary>
    public const string MeshFragment = """
        #version 330
        in vec3 vWorld;
        in vec3 vNormal;
        in vec4 vColor;
        in vec3 vEmission;
        in float vFace;
        in float vSpec;
        in vec3 vBary;
        flat in int vKind;
        flat in int vEdges;
        flat in int vMirror;
        flat in int vGlow;

        uniform vec3 uCamPos;
        uniform vec3 uLightDir;     // the way the light travels
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform vec3 uFogColor;
        uniform float uFogDensity;
        uniform float uFar;
        // Planar reflection: the mirrored view at half resolution and the view it was drawn for, the
        // plane (n, d), whether this draw is the mirrored one (then everything under the plane is cut away).
        uniform sampler2D uReflection;
        uniform mat4 uReflectViewProj;
        uniform vec4 uPlane;
        uniform int uClip;
        uniform vec4 uReflect;      // strength, blur in reflection texels, fade distance, unused
        uniform vec3 uReflectTint;

        out vec4 finalColor;

        vec3 reflection(vec3 N, float ndv, float dist)
        {
            // A point of the plane is where its mirror image was seen from, in the view the target was drawn for.
            vec4 c = vec4(vWorld, 1.0) * uReflectViewProj;
            vec2 uv = c.xy / max(c.w, 1e-4) * 0.5 + 0.5;
            vec2 o = uReflect.y / vec2(textureSize(uReflection, 0));
            vec3 r = texture(uReflection, uv).rgb * 0.4
                + (texture(uReflection, uv + vec2(o.x, o.y)).rgb + texture(uReflection, uv + vec2(-o.x, o.y)).rgb
                 + texture(uReflection, uv + vec2(o.x, -o.y)).rgb + texture(uReflection, uv - o).rgb) * 0.15;
            return r * uReflectTint;
        }

        float reflectWeight(vec3 N, float ndv, float dist)
        {
            // Only the face the plane was taken from mirrors; the box's sides stay as they are.
            if (dot(N, uPlane.xyz) < 0.9) return 0.0;
            float fresnel = 0.35 + 0.65 * pow(1.0 - ndv, 4.0);
            float fade = uReflect.z > 0.0 ? 1.0 - smoothstep(uReflect.z * 0.35, uReflect.z, dist) : 1.0;
            return clamp(uReflect.x * fresnel * fade, 0.0, 1.0);
        }

        float fogAmount(float dist)
        {
            float f = 1.0 - exp(-uFogDensity * dist);
            // The far clip always sits inside the fog, so nothing pops in at the end of the view.
            return max(f, smoothstep(uFar * 0.72, uFar * 0.97, dist));
        }

        // 1 on the solid's real edges (not seams inside a face), fading over about a pixel and a half.
        float edgeLine()
        {
            float d = 1e6;
            if ((vEdges & 1) != 0) d = min(d, vBary.x / max(fwidth(vBary.x), 1e-5));
            if ((vEdges & 2) != 0) d = min(d, vBary.y / max(fwidth(vBary.y), 1e-5));
            if ((vEdges & 4) != 0) d = min(d, vBary.z / max(fwidth(vBary.z), 1e-5));
            return 1.0 - smoothstep(0.4, 1.6, d);
        }

        void main()
        {
            if (uClip != 0 && dot(uPlane.xyz, vWorld) + uPlane.w < -0.002) discard;
            vec3 toCam = uCamPos - vWorld;
            float dist = length(toCam);
            vec3 V = toCam / max(dist, 1e-4);
            vec3 N = normalize(vNormal);
            vec3 L = -uLightDir;
            vec3 H = normalize(L + V);
            float ndl = max(dot(N, L), 0.0);
            float ndv = max(dot(N, V), 0.0);
            // Wrapped diffuse: faces turned a little away from the key light still pick some up.
            float wrap = max((dot(N, L) + 0.35) / 1.35, 0.0);
            // Cool fill that is brighter from above, darker from below.
            // plus a little from the viewer's side so faces turned to the camera never go flat black.
            vec3 ambient = uAmbient * (0.75 + 0.35 * N.y + 0.3 * ndv);
            float fog = fogAmount(dist);

            // Output is premultiplied: the transparent pass blends with (1, 1 - alpha), so glass can
            // absorb what is behind it by its body alpha and add its reflections on top.
            vec3 col;
            float alpha = 1.0;
            if (vKind == 1)
            {
                // Glass keeps its own colour in any light: it takes the strength of the light and fill, not their hue.
                const vec3 luma = vec3(0.2126, 0.7152, 0.0722);
                vec3 gLight = vec3(dot(uLightColor, luma));
                ambient = vec3(dot(ambient, luma));
                float edge = edgeLine();
                if (vFace < 0.99)
                {
                    // Fracture faces: lighter, frosted, barely glossy.
                    vec3 frost = mix(vColor.rgb, vec3(0.92, 0.96, 1.0), 0.55);
                    alpha = clamp(vColor.a * 1.6 + 0.3, 0.0, 0.9);
                    col = frost * (ambient * 1.1 + gLight * (0.35 + 0.65 * wrap)) * alpha;
                    col += frost * edge * 0.35;
                    col += gLight * pow(max(dot(N, H), 0.0), 12.0) * 0.12;
                }
                else
                {
                    float fres = 0.05 + 0.7 * pow(1.0 - ndv, 3.0);
                    float highlight = pow(max(dot(N, H), 0.0), 90.0) * (1.2 + 3.0 * vSpec);
                    alpha = vColor.a;
                    vec3 body = vColor.rgb * (ambient * 0.9 + gLight * wrap * 0.6);
                    vec3 sheen = mix(vec3(1.0), vColor.rgb, 0.35) * (ambient * 0.9 + 0.35);
                    col = body * alpha + sheen * (fres + edge * 0.9) + gLight * highlight;
                    alpha = clamp(alpha + edge * 0.25, 0.0, 1.0);
                }
                col += vEmission;
                col = col * (1.0 - fog) + uFogColor * alpha * fog;
            }
            else if (vKind == 2)
            {
                alpha = vColor.a;
                col = mix(vColor.rgb + vEmission, uFogColor, fog) * alpha;
            }
            else if (vKind == 3)
            {
                col = (vColor.rgb + vEmission) * vColor.a * (1.0 - fog);
                alpha = 1.0;
            }
            else
            {
                float highlight = pow(max(dot(N, H), 0.0), 40.0) * vSpec;
                // A touch of rim keeps silhouettes readable against the fog.
                float rim = pow(1.0 - ndv, 4.0) * 0.12;
                // Emission evenly, or as an outline on the edges or the rim that the fog dims only by half.
                vec3 glow = vec3(0.0);
                vec3 even = vEmission;
                if (vGlow == 1) { glow = vEmission * edgeLine(); even = vEmission * 0.12; }
                else if (vGlow == 2) { glow = vEmission * pow(1.0 - ndv, 2.5) * 1.4; even = vEmission * 0.1; }
                col = vColor.rgb * (ambient + uLightColor * wrap) + uLightColor * highlight + uAmbient * rim + even;
                if (vMirror != 0) col = mix(col, reflection(N, ndv, dist), reflectWeight(N, ndv, dist));
                alpha = vColor.a;
                col = (mix(col, uFogColor, fog) + glow * (1.0 - 0.5 * fog)) * alpha;
            }
            finalColor = vec4(col, alpha);
        }
        """;

    // Sprites, particles and lines go through raylib's batch: its attribute and uniform names.
    public const string BatchVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 uCamPos;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragDist;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragDist = length(vertexPosition - uCamPos);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Tints the texel by vertex colour and colDiffuse, and tests the resulting alpha. A uCut of
    /// 0.5 keeps alpha from 0.5 up and -0.5 keeps what is below, so two draws with opposite signs
    /// split the texels without overlap; 0 turns the cut off. Additive sprites fade towards black,
    /// since mixing in the fog colour would add light to the scene; others fade towards that
    /// colour. Unlike MeshFragment, colour is not multiplied by alpha here, which matters when
    /// choosing the blend mode. The distance is interpolated from the vertices, so it is only
    /// approximate across a large quad near the camera.
    /// </summary>
    public const string BatchFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragDist;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 uFogColor;
        uniform float uFogDensity;
        uniform float uFar;
        uniform int uAdditive;
        uniform float uCut;         // > 0: only texels at least this opaque; < 0: only those fainter than -uCut
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            if (c.a <= 0.002) discard;
            if (uCut > 0.0 ? c.a < uCut : uCut < 0.0 && c.a >= -uCut) discard;
            float fog = max(1.0 - exp(-uFogDensity * fragDist), smoothstep(uFar * 0.72, uFar * 0.97, fragDist));
            if (uAdditive != 0) c.rgb *= 1.0 - fog;
            else c.rgb = mix(c.rgb, uFogColor, fog);
            finalColor = c;
        }
        """;
}
