"""Drives a first start: signs in after a pause, then (opened with a QR link) continues to the linked view or
("browse") opens the first project's first view, waits for full resolution (then, with "vr", turns stereo VR on)."""
import os, sys, time
sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'scripts'))
import automation as A

sock, password_file, wait = sys.argv[1], sys.argv[2], float(sys.argv[3])
modes = sys.argv[4:]
vr, browse = 'vr' in modes, 'browse' in modes
c = A.Channel(A.connect(sock, 60))
t0 = time.monotonic()


def ask(**r):
    a = c.ask(r, 90)
    if not a.get('ok'):
        print('FAIL', r, a, flush=True)
    return a


def log(what):
    print(f"{(time.monotonic() - t0) * 1000:8.0f} ms {what}", flush=True)


while ask(cmd='state').get('frame', 0) < 1:
    time.sleep(0.01)
log('first frame')
ask(cmd='waitFor', path='*/EmailField', active=True, timeoutSeconds=30)
time.sleep(wait)
ask(cmd='type', path='*/EmailField', text='demo@olvex.example')
ask(cmd='type', path='*/PasswordField', text=open(password_file).read().strip())
ask(cmd='click', path='*/SignInButton')
log('sign-in clicked')


def first_under(prefix, depth):
    """The first shown node that many levels under prefix (a list's entry)."""
    while True:
        found = [n['path'] for n in ask(cmd='tree')['nodes'] if n['active'] and prefix in n['path']
                 and len(n['path'].split(prefix, 1)[1].split('/')) == depth and not n['path'].endswith('/Header')]
        if found:
            return found[0]
        time.sleep(0.05)


if browse:
    ask(cmd='click', path=first_under('ProjectList/Content/', 2))
    log('project clicked')
    view = first_under('ViewGrid/Content/', 1)
    time.sleep(1)
    ask(cmd='click', path=view)
    log('view clicked')
else:
    while True:
        nodes = ask(cmd='tree')['nodes']
        found = [n['path'] for n in nodes if n['active'] and n['path'].startswith('Overlay/PopUp') and n['text'] == 'Continue']
        if found:
            break
        time.sleep(0.02)
    path = found[0].rsplit('/', 1)[0] if found[0].endswith(('Label', 'Text')) else found[0]
    ask(cmd='click', path=path)
    log('continue clicked')
while (s := ask(cmd='state'))['panorama'] != 'full':
    time.sleep(0.01)
log(f"full resolution, {s['panoramaWidth']} wide")
time.sleep(1)
if vr:
    ask(cmd='click', path='*/VrButton')
    ask(cmd='frames', count=30)
    log('stereo VR on')
    time.sleep(1)
ask(cmd='quit')
