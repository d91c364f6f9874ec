{
  "type": "Shader",
  "name": "MainArt/UnlitGradient",
  "fields": {
    "mVertexSource": "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nin vec4 vertexColor;\nuniform mat4 mvp;\nuniform vec4 _MainTex_ST;\nout vec2 fragTexCoord;\nout vec4 fragColor;\nvoid main()\n{\n    fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;\n    fragColor = vertexColor;\n    gl_Position = mvp * vec4(vertexPosition, 1.0);\n}\n",
    "mFragmentSource": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D _MainTex;\nuniform vec4 _Color;\nuniform vec4 _TopColor;\nout vec4 finalColor;\n// Texture times a vertical blend from _Color at the bottom to _TopColor at the top.\nvoid main()\n{\n    vec4 tint = mix(_Color, _TopColor, clamp(fragTexCoord.y, 0.0, 1.0));\n    finalColor = texture(_MainTex, fragTexCoord) * tint * fragColor;\n}\n",
    "mRenderQueue": 3000
  }
}
