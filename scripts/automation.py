#!/usr/bin/env python3
"""Drives a running olvex-view through its automation channel (olvex-view --automation SOCKET).

    python3 scripts/automation.py SOCKET [--connect-seconds N] < requests

Each line of standard input is one request, a JSON object with its "cmd" (tree, state, click,
type, key, waitFor, frames, screenshot, link, quit, ...), sent in turn; each answer is printed.
One more request is the script's own: {"cmd": "waitState", "key": K, "equals": V,
"timeoutSeconds": S} asks for the state every 50 ms until its member K equals V.
Exits 0 when every request was answered "ok", 1 at the first one that was not (or timed out),
2 when the channel did not open.
"""
import json
import socket
import sys
import time


def connect(path, seconds):
    until = time.monotonic() + seconds
    while True:
        channel = socket.socket(socket.AF_UNIX, socket.SOCK_STREAM)
        try:
            channel.connect(path)
            return channel
        except OSError:
            channel.close()
            if time.monotonic() > until:
                return None
            time.sleep(0.05)


class Channel:
    def __init__(self, channel):
        self.channel = channel
        self.lines = channel.makefile("r", encoding="utf-8")
        self.next_id = 0

    def ask(self, request, seconds):
        self.next_id += 1
        request = dict(request, id=self.next_id)
        self.channel.settimeout(seconds)
        self.channel.sendall((json.dumps(request) + "\n").encode("utf-8"))
        line = self.lines.readline()
        if not line:
            raise RuntimeError("the app closed its automation channel")
        return json.loads(line)


def main():
    args = sys.argv[1:]
    if not args:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    connect_seconds = 60.0
    if "--connect-seconds" in args:
        at = args.index("--connect-seconds")
        connect_seconds = float(args[at + 1])
        del args[at:at + 2]
    raw = connect(args[0], connect_seconds)
    if raw is None:
        print(f"automation: {args[0]} did not open within {connect_seconds:g} s", file=sys.stderr)
        return 2
    app = Channel(raw)
    for line in sys.stdin:
        if not line.strip():
            continue
        request = json.loads(line)
        seconds = float(request.get("timeoutSeconds", 10)) + 30
        try:
            if request.get("cmd") == "waitState":
                until = time.monotonic() + float(request.get("timeoutSeconds", 10))
                while True:
                    answer = app.ask({"cmd": "state"}, 30)
                    if not answer.get("ok") or answer.get(request["key"]) == request["equals"]:
                        break
                    if time.monotonic() > until:
                        answer = {"ok": False, "error": f"{request['key']} stayed {answer.get(request['key'])!r}, "
                                                        f"not {request['equals']!r}"}
                        break
                    time.sleep(0.05)
            else:
                answer = app.ask(request, seconds)
        except (OSError, RuntimeError, ValueError) as error:
            answer = {"ok": False, "error": str(error)}
        print(json.dumps(request), "->", json.dumps(answer)[:400])
        if not answer.get("ok"):
            return 1
        if request.get("cmd") == "quit":
            break
    return 0


if __name__ == "__main__":
    sys.exit(main())
