#!/usr/bin/env python3
"""Writes Demo01_MR, project 101's glasses package, from Demo01 (the phone's).

Every template of Demo01 and every folder its bundles are made of are copied unchanged, with the film frames the
.video files name; a reference across bundles is turned to the twin's own bundle ("demo01_mr_..."). What only the
phone uses stays out: the line-drawing template (the session makes the drawing controller in the phone's AR scene
only) and the description's drawing settings. Run it after changing Demo01; the twin test
(tests/Tarvelo.Client.Tests/Ar/Demo01GlassesTwinTests.cs) fails while the two differ otherwise.
"""
import json
import pathlib
import shutil

TWIN = pathlib.Path(__file__).resolve().parent.parent
PHONE = TWIN.parent / "Demo01"
PHONE_ONLY_TEMPLATES = {"Map0001Drawing"}
PHONE_ONLY_FIELDS = {"mIsOpenARDrawLine", "mGradients"}
DESCRIPTION = "ProjectSpatialMapInfo"


def own_bundles(text):
    return text.replace('"bundle": "demo01_', '"bundle": "demo01_mr_')


def main():
    phone_bundles = json.loads((PHONE / "bundles.json").read_text(encoding="utf-8"))
    folders = [f for fs in phone_bundles["bundles"].values() for f in fs if f != "prefabs"]
    for folder in folders:
        shutil.rmtree(TWIN / folder, ignore_errors=True)
        shutil.copytree(PHONE / folder, TWIN / folder)
    for video in PHONE.rglob("*.video"):
        for frame in json.loads(video.read_text(encoding="utf-8"))["frames"]:
            source = (video.parent / frame).resolve()
            target = TWIN / source.relative_to(PHONE)
            target.parent.mkdir(parents=True, exist_ok=True)
            shutil.copyfile(source, target)

    prefabs = TWIN / "prefabs"
    prefabs.mkdir(exist_ok=True)
    for old in prefabs.glob("*.prefab"):
        old.unlink()
    for template in sorted((PHONE / "prefabs").glob("*.prefab")):
        if template.stem in PHONE_ONLY_TEMPLATES:
            continue
        text = own_bundles(template.read_text(encoding="utf-8"))
        if template.stem == DESCRIPTION:
            tree = json.loads(text)
            for component in tree["roots"][0]["components"]:
                if component["type"].endswith("." + DESCRIPTION):
                    fields = component["fields"]
                    fields["mSpatialMapInfoList"] = [m for m in fields["mSpatialMapInfoList"]
                                                     if m["mAssetName"] not in PHONE_ONLY_TEMPLATES]
                    for name in PHONE_ONLY_FIELDS:
                        fields.pop(name, None)
            text = json.dumps(tree, ensure_ascii=False, indent=2) + "\n"
        (prefabs / template.name).write_text(text, encoding="utf-8")

    twin_bundles = json.loads((TWIN / "bundles.json").read_text(encoding="utf-8"))
    twin_bundles["bundles"] = phone_bundles["bundles"]
    (TWIN / "bundles.json").write_text(json.dumps(twin_bundles, ensure_ascii=False, indent=2) + "\n", encoding="utf-8")


if __name__ == "__main__":
    main()
