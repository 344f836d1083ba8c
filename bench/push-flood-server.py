#!/usr/bin/env python3
"""A game server stand-in that floods the push stream, for bench/push-flood-window.sh.

    push-flood-server.py MODE RATE SECONDS
MODE: join (ORGANISATION_JOIN), valut (VALUT_RECEIVE, each with its own amount), mixed (nine joins, one
report), line (one line without an end, up to 1 GB). RATE messages a second for SECONDS seconds on the first
stream; later streams only keep alive. Every command is answered {"Status":0,"DisplayAction":11} (a refresh
that changes nothing). Prints the address, then at the end (stdin closed) what it sent and was asked.
"""
import json, sys, threading, time
from http.server import BaseHTTPRequestHandler, ThreadingHTTPServer

mode, rate, seconds = sys.argv[1], int(sys.argv[2]), float(sys.argv[3])
lock = threading.Lock()
stats = {"streams": 0, "sent": 0, "seconds": 0.0, "commands": 0, "in_flight": 0, "most_in_flight": 0, "line_bytes": 0}


def event(i):
    if mode == "join" or (mode == "mixed" and i % 10):
        return '{"type":"ORGANISATION_JOIN"}'
    return json.dumps({"type": "VALUT_RECEIVE", "fromUserId": str(i % 9000 + 1), "amount": f"{i},5"})


class Handler(BaseHTTPRequestHandler):
    def log_message(self, *args):
        pass

    def do_POST(self):
        length = int(self.headers.get("Content-Length") or 0)
        self.rfile.read(length)
        if self.path.endswith("/push/register"):
            body = b'{"token":"flood"}'
        else:
            with lock:
                stats["commands"] += 1
                stats["in_flight"] += 1
                stats["most_in_flight"] = max(stats["most_in_flight"], stats["in_flight"])
            time.sleep(0.02)  # a reply takes a little while, so a second refresh could overlap the first
            with lock:
                stats["in_flight"] -= 1
            body = b'{"Status":0,"DisplayAction":11}'
        self.send_response(200)
        self.send_header("Content-Type", "application/json")
        self.send_header("Content-Length", str(len(body)))
        self.end_headers()
        self.wfile.write(body)

    def do_GET(self):
        if not self.path.endswith("/push/stream"):
            self.send_error(404)
            return
        with lock:
            stats["streams"] += 1
            first = stats["streams"] == 1
        self.send_response(200)
        self.send_header("Content-Type", "text/event-stream")
        self.end_headers()
        try:
            self.wfile.write(b": connected\n\n")
            if first and mode == "line":
                self.wfile.write(b"data: ")
                chunk = b"x" * (1 << 20)
                for _ in range(1024):
                    self.wfile.write(chunk)
                    with lock:
                        stats["line_bytes"] += len(chunk)
            elif first:
                start = time.monotonic()
                i = 0
                batch = max(1, rate // 100)
                while time.monotonic() - start < seconds:
                    block = "".join(f"data: {event(i + k)}\n\n" for k in range(batch)).encode()
                    self.wfile.write(block)
                    i += batch
                    with lock:
                        stats["sent"] = i
                        stats["seconds"] = time.monotonic() - start
                    ahead = i / rate - (time.monotonic() - start)
                    if ahead > 0:
                        time.sleep(ahead)
            while True:
                time.sleep(1)
                self.wfile.write(b": keep-alive\n\n")
        except (BrokenPipeError, ConnectionResetError):
            pass


server = ThreadingHTTPServer(("127.0.0.1", 0), Handler)
server.daemon_threads = True
threading.Thread(target=server.serve_forever, daemon=True).start()
print(f"http://127.0.0.1:{server.server_address[1]}/", flush=True)
sys.stdin.read()
with lock:
    held = stats["sent"] / stats["seconds"] if stats["seconds"] else 0
    print(f"streams opened {stats['streams']}; sent {stats['sent']} messages in {stats['seconds']:.1f} s ({held:,.0f}/s); "
          f"line bytes written {stats['line_bytes']:,}; commands {stats['commands']}, at most {stats['most_in_flight']} at once", flush=True)
