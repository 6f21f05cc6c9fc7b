# Rewrites a saved classic game: the board full but for two gaps, each the last cell of one line (another cell
# beside it keeps its other line and its box open), two single cells in the tray, and a 3 by 3 square in the third
# tray slot and in the hold slot, which fit nowhere once the two lines are cleared: the game is then over.
import hashlib, json, re, sys
f = sys.argv[1]
t = open(f, 'rb').read().decode()
m = re.search(r'"tempDataKey": "((?:[^"\\]|\\.)*)"', t)
g = json.loads(json.loads('"' + m.group(1) + '"'))
holes = {(0, 0), (1, 0), (4, 4), (3, 4)}
g["mlistBlockInfo"] = [{"pos": {"x": x, "y": y}, "Color": 2} for x in range(9) for y in range(9) if (x, y) not in holes]
g["blockGroups"] = [{"index": i, "id": shape, "color": 1, "angle": 0, "isInstance": 1} for i, shape in enumerate([15, 15, 2, 2])]
g["isEmpty"] = True
g["curGetBoxCount"] = 1 << 20
enc = json.dumps(g, separators=(',', ':')).replace('"', '\\u0022')
t = t[:m.start(1)] + enc + t[m.end(1):]
m2 = re.search(r',\s*"sha256": "([0-9a-f]+)"', t)
body = (t[:m2.start()] + t[m2.end():]).encode()
t = t[:m2.start(1)] + hashlib.sha256(body).hexdigest() + t[m2.end(1):]
open(f, 'wb').write(t.encode())
