{
  "type": "Shader",
  "name": "Demo01/NeonFog",
  "fields": {
    "mVertexSource": "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nuniform mat4 matModel;\nout float viewDepth;\nout float worldHeight;\nvoid main()\n{\n    gl_Position = mvp * vec4(vertexPosition, 1.0);\n    viewDepth = gl_Position.w;\n    worldHeight = (matModel * vec4(vertexPosition, 1.0)).y;\n}\n",
    "mFragmentSource": "#version 330\nin float viewDepth;\nin float worldHeight;\nuniform vec4 _Color;\nuniform vec4 _EmissionColor;\nuniform vec4 _FogParameter;\nuniform vec4 _FogColor;\nout vec4 finalColor;\n// Unlit colour plus the glow a neon flash drives, under the street fog: _FogParameter is (-1 / (end - start),\n// end / (end - start), bottom, top), so x * depth + y is 1 before the fog starts and 0 past its end; the fog\n// lies between bottom and top only, and a clear fog colour (fog off) leaves the colour as it is.\nvoid main()\n{\n    vec3 colour = _Color.rgb + _EmissionColor.rgb;\n    float clear = clamp(viewDepth * _FogParameter.x + _FogParameter.y, 0.0, 1.0);\n    float within = worldHeight >= _FogParameter.z && worldHeight <= _FogParameter.w ? 1.0 : 0.0;\n    float fog = (1.0 - clear) * within * _FogColor.a;\n    finalColor = vec4(mix(colour, _FogColor.rgb, fog), _Color.a);\n}\n"
  }
}
