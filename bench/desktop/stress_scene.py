# Writes scenes/Stress.json into a content folder: 400 tiles and 40 characters of 6 primitives each.
import json, random, sys
random.seed(1)
objs=json.load(open(sys.argv[1] + '/scenes/Showcase.json'))['objects'][:2]
objs[0]['position']=[0,40,-25]; objs[0]['rotation']=[55,0,0]
cols=["Grass","Path","Wood"]
for i in range(20):
    for j in range(20):
        objs.append({"name":f"T{i}_{j}","position":[(i-10)*3,-0.25,(j-5)*3],"scale":[2.9,0.5,2.9],"components":[{"type":"MeshFilter","fields":{"_primitive":"Cube"}},{"type":"MeshRenderer","fields":{"_materials":[{"asset":"materials/"+cols[(i+j)%3]}]}}]})
parts=[("Capsule",[0,1,0],[1,1,1],"Blue"),("Sphere",[0,2.3,0],[0.8,0.8,0.8],"Yellow"),("Cube",[0.6,1,0],[0.3,0.8,0.3],"Red"),("Cube",[-0.6,1,0],[0.3,0.8,0.3],"Red"),("Sphere",[0.2,2.4,0.35],[0.15,0.15,0.15],"White"),("Sphere",[-0.2,2.4,0.35],[0.15,0.15,0.15],"White")]
for k in range(40):
    x=random.uniform(-28,28); z=random.uniform(-14,40)
    objs.append({"name":f"C{k}","position":[x,0,z],"rotation":[0,random.uniform(0,360),0],"children":[{"name":f"p{n}","position":p[1],"scale":p[2],"components":[{"type":"MeshFilter","fields":{"_primitive":p[0]}},{"type":"MeshRenderer","fields":{"_materials":[{"asset":"materials/"+p[3]}]}}]} for n,p in enumerate(parts)]})
json.dump({"objects":objs},open(sys.argv[1] + '/scenes/Stress.json','w'))
