"""Writes a content folder whose level tables hold one level: LEVEL laid end to end COPIES times.

usage: repeat_level.py CONTENT LEVEL COPIES OUT

Everything else in OUT links to CONTENT. Each copy is shifted along z by the level's goal distance; the runner
is the first copy's, the goal stands after the last, and a stretch of road covers each seam, where the goal's
own road was.
"""
import json, os, re, sys

content, level, copies, out = sys.argv[1], sys.argv[2], int(sys.argv[3]), sys.argv[4]
text = open(os.path.join(content, level + ".json")).read()
document = json.loads(re.sub(r"^\s*//.*$", "", text, flags=re.M))
distance = document["_goalDistance"]
nodes = []
for copy in range(copies):
    dz = copy * distance
    for node in document["nodes"]:
        if node["piece"] == "runner" and copy > 0:
            continue
        node = dict(node)
        if node["piece"] != "runner":
            node["name"] = f"{node['name']}_{copy}"
            x, y, z = node["position"]
            node["position"] = [x, y, round(z + dz, 4)]
        nodes.append(node)
    if copy > 0:
        nodes.append({"piece": "ground", "name": f"Seam{copy}", "position": [0, 0, dz], "scale": [6, 0.5, 4]})
document["_goalDistance"] = distance * copies
document["nodes"] = nodes

os.makedirs(os.path.join(out, "Levels"), exist_ok=True)
os.makedirs(os.path.join(out, "LevelTables"), exist_ok=True)
for entry in os.listdir(content):
    if entry not in ("Levels", "LevelTables"):
        os.symlink(os.path.join(content, entry), os.path.join(out, entry))
with open(os.path.join(out, "Levels", "Repeated.json"), "w") as f:
    json.dump(document, f, indent=1)
for table in os.listdir(os.path.join(content, "LevelTables")):
    with open(os.path.join(out, "LevelTables", table), "w") as f:
        json.dump({"_levelMetaDataList": [{"loadPath": "Levels/Repeated", "guid": f"repeated-{copies}"}]}, f)
