# Rewrites a saved classic game: the board full but for three cells, a tray of three single cells.
import hashlib, json, re, sys
f = sys.argv[1]
t = open(f, 'rb').read().decode()
m = re.search(r'"tempDataKey": "((?:[^"\\]|\\.)*)"', t)
g = json.loads(json.loads('"' + m.group(1) + '"'))
holes = {(0, 0), (4, 4), (8, 8)}
g["mlistBlockInfo"] = [{"pos": {"x": x, "y": y}, "Color": 2} for x in range(9) for y in range(9) if (x, y) not in holes]
g["blockGroups"] = [{"index": i, "id": 15, "color": 1, "angle": 0, "isInstance": 1} for i in range(3)] + [{"index": 0, "id": 0, "color": 0, "angle": 0, "isInstance": 0}]
g["curGetBoxCount"] = 1 << 20
enc = json.dumps(g, separators=(',', ':')).replace('"', '\\u0022')
t = t[:m.start(1)] + enc + t[m.end(1):]
m2 = re.search(r',\s*"sha256": "([0-9a-f]+)"', t)
body = (t[:m2.start()] + t[m2.end():]).encode()
t = t[:m2.start(1)] + hashlib.sha256(body).hexdigest() + t[m2.end(1):]
open(f, 'wb').write(t.encode())
