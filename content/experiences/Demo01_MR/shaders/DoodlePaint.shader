{
  "type": "Shader",
  "name": "Demo01/DoodlePaint",
  "fields": {
    "mVertexSource": "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nuniform mat4 mvp;\nout vec2 fragTexCoord;\nvoid main()\n{\n    fragTexCoord = vertexTexCoord;\n    gl_Position = mvp * vec4(vertexPosition, 1.0);\n}\n",
    "mFragmentSource": "#version 330\nin vec2 fragTexCoord;\nuniform sampler2D _MainTex;\nuniform vec4 _Coordinate;\nuniform float _BrushSize;\nuniform float _Strength;\nout vec4 finalColor;\n// One dab of the brush into the mask: the previous mask comes in as _MainTex, the dab is added around the hit\n// texture coordinate. The brush radius is in 25ths of the surface's side, so 2.6 reaches about a tenth of it;\n// strength 8 fills the centre in two frames of rubbing.\nvoid main()\n{\n    float previous = texture(_MainTex, fragTexCoord).r;\n    float radius = max(_BrushSize, 0.01) / 25.0;\n    float d = distance(fragTexCoord, _Coordinate.xy);\n    float dab = (1.0 - smoothstep(radius * 0.5, radius, d)) * clamp(_Strength * 0.08, 0.0, 1.0);\n    float m = clamp(previous + dab, 0.0, 1.0);\n    finalColor = vec4(m, m, m, m);\n}\n",
    "mRenderQueue": 2000
  }
}
