#!/usr/bin/env python3
"""The shell's folder graph: which subsystem folders of src/Shell use which, read from the code.

A file uses a type when it names it and the type's namespace is open in the file (its own namespace and
those around it, its using lines, or the name written out in full). Folders are layered, lowest first;
a use of a type in a higher layer is a reach upwards. The types under contract/<namespace>/<layer>/ sit
on the layer their folder names.

usage: folder-deps.py            print the graph and every reach upwards
       folder-deps.py --check    also fail when a reach upwards is not in scripts/folder-deps.known
"""
import collections, os, re, sys

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..')
SHELL = os.path.join(ROOT, 'src', 'Shell')
SERVICES = 'ShellServices.cs'
KNOWN = os.path.join(os.path.dirname(os.path.abspath(__file__)), 'folder-deps.known')
LAYERS = ['foundation', 'platform', 'assets', 'rendering', 'minigame', 'scripting', 'startup', '(root)']

TYPE_RE = re.compile(r'^(?:(?:public|internal|static|sealed|abstract|partial|readonly|ref|unsafe|file) )*'
                     r'(?:class|struct|interface|enum|record(?: struct| class)?) ([A-Za-z_]\w*)'
                     r'|^(?:(?:public|internal|unsafe) )*delegate [^(\n]*?([A-Za-z_]\w*)\s*[<(]', re.M)
NS_RE = re.compile(r'^namespace\s+([\w.]+)\s*;', re.M)
USING_RE = re.compile(r'^using\s+(?:static\s+)?([\w.]+)\s*;', re.M)
ALIAS_RE = re.compile(r'^using\s+\w+\s*=\s*([\w.]+)\s*;', re.M)


def code_of(text):
    text = re.sub(r'//[^\n]*', ' ', text)
    text = re.sub(r'/\*.*?\*/', ' ', text, flags=re.S)
    return re.sub(r'(?<![$@])"(?:[^"\\\n]|\\.)*"', '""', text)


def layer_of(rel):
    parts = rel.split('/')
    if parts[0] == 'contract':
        return parts[2] if len(parts) > 3 else '(root)'
    return parts[0] if len(parts) > 1 else '(root)'


def enclosing(ns):
    parts = ns.split('.') if ns else []
    return {'.'.join(parts[:i]) for i in range(len(parts) + 1)}


def main():
    files = {}
    for top, dirs, names in os.walk(SHELL):
        dirs[:] = [d for d in dirs if d not in ('bin', 'obj')]
        for n in names:
            if n.endswith('.cs'):
                path = os.path.join(top, n)
                with open(path, encoding='utf-8-sig') as f:
                    files[os.path.relpath(path, SHELL).replace(os.sep, '/')] = f.read()
    declared = collections.defaultdict(set)   # name -> {(namespace, layer)}
    for rel, text in files.items():
        m = NS_RE.search(text)
        for a, b in TYPE_RE.findall(text):
            declared[a or b].add((m.group(1) if m else '', layer_of(rel)))

    # The run's service set at the shell's root is a door every layer may open; what a typed door of
    # it hands out (ShellServices.Context, ...) counts as a use of that type.
    doors = {}
    services = files.get(SERVICES, '')
    for type_name, door in re.findall(r'static\s+([\w.]+)\s+(\w+)\s*=>', services):
        doors[door] = type_name

    edges = collections.defaultdict(set)      # (from layer, to layer) -> names
    upwards = set()                           # (file's folder, type)
    for rel, text in files.items():
        m = NS_RE.search(text)
        ns = m.group(1) if m else ''
        here = layer_of(rel)
        open_ns = enclosing(ns) | set(USING_RE.findall(text))
        code = code_of(text)
        written_out = set(re.findall(r'\b([A-Z]\w*(?:\.[A-Z]\w*)+)', code)) | set(ALIAS_RE.findall(text))
        through = {doors[d] for d in re.findall(r'\bShellServices\.(\w+)', code) if d in doors}
        # A door's type written out in full names that type only (ShellServices.MiniGame is the mini-game's
        # GameContext, not start-up's, whatever the file has open).
        through_full = {t for t in through if '.' in t}
        names = (set(re.findall(r'[A-Za-z_]\w*', code)) - {'ShellServices'}) | {t for t in through if '.' not in t}
        for full in through_full:
            tns, name = full.rsplit('.', 1)
            for ns_there, there in declared.get(name, ()):
                if ns_there == tns and there != here:
                    edges[(here, there)].add(name)
                    if LAYERS.index(there) > LAYERS.index(here):
                        upwards.add((os.path.dirname(rel) or '.', name))
        for name in names & declared.keys():
            if name == 'T' and not re.search(r'(?<![\w.])T\.[A-Z]', code):
                continue   # a generic parameter, not the text table
            for tns, there in declared[name]:
                if there == here:
                    continue
                if tns in open_ns or any(w == f'{tns}.{name}' or w.startswith(f'{tns}.{name}.') for w in written_out):
                    edges[(here, there)].add(name)
                    if LAYERS.index(there) > LAYERS.index(here):
                        upwards.add((os.path.dirname(rel) or '.', name))

    print('folder graph of src/Shell (lowest layer first):')
    for a in LAYERS:
        outs = sorted((b for (x, b) in edges if x == a), key=LAYERS.index)
        if outs or a != '(root)':
            print(f'  {a:<11} -> ' + ', '.join(f'{b}{" (UP)" if LAYERS.index(b) > LAYERS.index(a) else ""}' for b in outs))
    print(f'reaches upwards: {len(upwards)}')
    for folder, name in sorted(upwards):
        print(f'  {folder} -> {name}')
    if '--check' in sys.argv:
        known = set()
        if os.path.exists(KNOWN):
            for line in open(KNOWN, encoding='utf-8'):
                line = line.split('#')[0].strip()
                if line:
                    folder, name = [p.strip() for p in line.split('->')]
                    known.add((folder, name))
        new = sorted(upwards - known)
        gone = sorted(known - upwards)
        for folder, name in gone:
            print(f'no longer reaches up (take it out of {os.path.basename(KNOWN)}): {folder} -> {name}')
        for folder, name in new:
            print(f'NEW reach upwards: {folder} -> {name}')
        if new:
            sys.exit(1)


if __name__ == '__main__':
    main()
