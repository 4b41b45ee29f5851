// Baked lighting carried by a content package: when the package's object is made, its lightmap textures join the
// scene's lightmaps (a texture the scene already has is shared) and its renderers and reflection probes are pointed
// at them.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class PackageLightmapData : Component
{
    // Records rather than structs: copies of a placed template remap the renderer and probe they name only inside
    // serialisable records.
    [Serializable]
    public sealed class RendererInfo
    {
        public string name = "";
        public Renderer? renderer;
        public int lightmapIndex;
        public Vector4 lightmapOffsetScale = new(1f, 1f, 0f, 0f);
    }

    [Serializable]
    public sealed class ProbeInfo
    {
        public string name = "";
        public ReflectionProbe? probe;
        public Texture? texture;
    }

    // Authoring settings

    public RendererInfo[] m_RendererInfo = Array.Empty<RendererInfo>();
    public Texture2D[] m_Lightmaps = Array.Empty<Texture2D>();
    public ProbeInfo[] m_ProbeInfo = Array.Empty<ProbeInfo>();

    protected override void OnCreate()
    {
        if (m_RendererInfo == null || m_RendererInfo.Length == 0) return;
        var lighting = SceneLighting.Get(world);
        var scene = lighting.lightmaps;
        int n = scene.Count;
        var offsets = new int[m_Lightmaps.Length];
        var additions = new List<LightmapData>();
        for (int i = 0; i < m_Lightmaps.Length; i++)
        {
            int found = -1;
            for (int j = 0; j < n; j++) if (scene[j].lightmapColor == m_Lightmaps[i]) found = j;
            if (found >= 0) offsets[i] = found;
            else
            {
                offsets[i] = n + additions.Count;
                additions.Add(new LightmapData { lightmapColor = m_Lightmaps[i] });
            }
        }
        lighting.lightmapMode = LightmapsMode.NonDirectional;
        foreach (var info in m_RendererInfo)
        {
            if (info == null) continue;
            if ((uint)info.lightmapIndex >= (uint)offsets.Length)
            {
                // Renderers already set keep their values; the scene's list is left as it was.
                Log.Error($"PackageLightmapData on \"{sceneObject.name}\": renderer \"{info.name}\" names lightmap {info.lightmapIndex}, the package has {offsets.Length}");
                return;
            }
            if (info.renderer.Exists())
            {
                info.renderer.lightmapIndex = offsets[info.lightmapIndex];
                info.renderer.lightmapScaleOffset = info.lightmapOffsetScale;
            }
        }
        foreach (var probe in m_ProbeInfo ?? Array.Empty<ProbeInfo>())
        {
            if (probe != null && probe.probe.Exists()) probe.probe.customBakedTexture = probe.texture;
        }
        scene.AddRange(additions);
    }
}
