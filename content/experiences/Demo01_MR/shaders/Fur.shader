{
  "type": "Shader",
  "name": "Demo01/Fur",
  "fields": {
    "mVertexSource": "#version 330\nin vec3 vertexPosition;\nin vec3 vertexNormal;\nin vec2 vertexTexCoord;\nuniform mat4 mvp;\nuniform float _FurLength;\nuniform float _Offset;\nuniform vec4 _FurTex_ST;\nout vec2 strandCoord;\nvoid main()\n{\n    strandCoord = vertexTexCoord * _FurTex_ST.xy + _FurTex_ST.zw;\n    gl_Position = mvp * vec4(vertexPosition + normalize(vertexNormal) * _FurLength * _Offset, 1.0);\n}\n",
    "mFragmentSource": "#version 330\nin vec2 strandCoord;\nuniform vec4 _Color;\nuniform vec4 _RootColor;\nuniform float _Offset;\nuniform sampler2D _FurTex;\nout vec4 finalColor;\n// Shell fur: each shell (_Offset 0 at the skin, 1 at the tips) keeps the strands that reach it, so fewer\n// strands survive further out; the colour runs from the root's to the tips'.\nvoid main()\n{\n    float strand = texture(_FurTex, strandCoord).r;\n    if (_Offset > 0.0 && strand < _Offset) discard;\n    finalColor = vec4(mix(_RootColor.rgb, _Color.rgb, _Offset), 1.0);\n}\n"
  }
}
