{
  "type": "Shader",
  "name": "Demo01/DoodleSurface",
  "fields": {
    "mVertexSource": "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nuniform mat4 mvp;\nuniform vec4 _MainTex_ST;\nout vec2 fragTexCoord;\nout vec2 maskTexCoord;\nvoid main()\n{\n    fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;\n    maskTexCoord = vertexTexCoord;\n    gl_Position = mvp * vec4(vertexPosition, 1.0);\n}\n",
    "mFragmentSource": "#version 330\n#pragma tarvelo cull 0\nin vec2 fragTexCoord;\nin vec2 maskTexCoord;\nuniform sampler2D _MainTex;\nuniform sampler2D _MaskTex;\nuniform vec4 _Color;\nuniform vec4 _CoverColor;\nout vec4 finalColor;\n// A scratch card: the cover (_CoverColor) where the mask is empty, and what is revealed (picture, video frame\n// or second camera) where it has been rubbed, blended across the brush's soft edge.\nvoid main()\n{\n    vec4 revealed = texture(_MainTex, fragTexCoord) * _Color;\n    float mask = texture(_MaskTex, maskTexCoord).r;\n    finalColor = mix(_CoverColor, revealed, mask);\n}\n",
    "mRenderQueue": 3000
  }
}
