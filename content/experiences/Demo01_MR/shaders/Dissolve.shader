{
  "type": "Shader",
  "name": "Demo01/Dissolve",
  "fields": {
    "mVertexSource": "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nuniform mat4 mvp;\nuniform mat4 matModel;\nuniform float _NoiseScale;\nout vec3 worldPosition;\nout vec2 noiseCoord;\nvoid main()\n{\n    worldPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;\n    noiseCoord = vertexTexCoord * max(_NoiseScale, 0.001) / 8.0;\n    gl_Position = mvp * vec4(vertexPosition, 1.0);\n}\n",
    "mFragmentSource": "#version 330\nin vec3 worldPosition;\nin vec2 noiseCoord;\nuniform vec4 _Color;\nuniform vec3 _DissolveTarget;\nuniform float _DissolveRange;\nuniform float _Range;\nuniform float _Edge;\nuniform vec4 _EdgeColor;\nuniform float _EdgeColorIntensity;\nuniform float _DissolveObjectSlect;\nuniform sampler2D _NoiseTex;\nout vec4 finalColor;\n// Two models share one sphere: the first (selector -1) shows outside it, the second (selector 1) inside, with\n// a noisy glowing seam of width _Edge. DISTORT_ON shakes the seam's noise with the world position.\nvoid main()\n{\n    vec2 at = noiseCoord;\n#ifdef DISTORT_ON\n    at += worldPosition.xz * 0.15;\n#endif\n    float noise = texture(_NoiseTex, at).r - 0.5;\n    float inside = _DissolveRange - distance(worldPosition, _DissolveTarget) + noise * _Range;\n    float side = inside * _DissolveObjectSlect;\n    if (side < 0.0) discard;\n    float seam = 1.0 - smoothstep(0.0, 0.08 * max(_Edge, 0.001), side);\n    finalColor = vec4(mix(_Color.rgb, _EdgeColor.rgb * _EdgeColorIntensity, seam), 1.0);\n}\n"
  }
}
