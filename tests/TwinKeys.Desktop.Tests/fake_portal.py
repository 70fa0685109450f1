#!/usr/bin/python3
"""A stand-in for the XDG desktop portal's file chooser, for the tests, on the session bus it is given.

It owns org.freedesktop.portal.Desktop and answers org.freedesktop.portal.FileChooser.OpenFile the way the
portal does: it replies with the path of a Request object (made from the caller's unique name and its
handle_token), then emits that object's Response signal. Each call is written to the log as one JSON line
(parent window, title, options, the caller and the request path), so a test can see what the app asked.

Usage: fake_portal.py LOG (--answer FILE | --cancel | --fail) [--ignore-token]
  --answer FILE    respond 0 with the file's URI
  --cancel         respond 1 (the person cancelled)
  --fail           respond 2 (the dialog ended some other way)
  --ignore-token   make a request path of its own, as portals before handle_token did
Prints "ready" once it owns the name.
"""
import argparse
import json
import pathlib

import dbus
import dbus.service
from dbus.mainloop.glib import DBusGMainLoop
from gi.repository import GLib

REQUEST = "org.freedesktop.portal.Request"
CHOOSER = "org.freedesktop.portal.FileChooser"


def plain(value):
    """D-Bus values as JSON ones: structs and arrays as lists, booleans as booleans."""
    if isinstance(value, dbus.Boolean):
        return bool(value)
    if isinstance(value, (dbus.Struct, dbus.Array, list, tuple)):
        return [plain(v) for v in value]
    if isinstance(value, (dbus.Dictionary, dict)):
        return {str(k): plain(v) for k, v in value.items()}
    if isinstance(value, (int, float)):
        return int(value) if isinstance(value, int) else float(value)
    return str(value)


class Request(dbus.service.Object):
    @dbus.service.signal(REQUEST, signature="ua{sv}")
    def Response(self, response, results):
        pass

    @dbus.service.method(REQUEST)
    def Close(self):
        self.remove_from_connection()


class Chooser(dbus.service.Object):
    def __init__(self, bus, args):
        super().__init__(bus, "/org/freedesktop/portal/desktop")
        self.bus = bus
        self.args = args
        self.calls = 0

    @dbus.service.method(CHOOSER, in_signature="ssa{sv}", out_signature="o", sender_keyword="sender")
    def OpenFile(self, parent, title, options, sender=None):
        self.calls += 1
        token = str(options.get("handle_token", "t%d" % self.calls))
        if self.args.ignore_token:
            token = "own%d" % self.calls
        path = "/org/freedesktop/portal/desktop/request/%s/%s" % (sender[1:].replace(".", "_"), token)
        with open(self.args.log, "a", encoding="utf-8") as log:
            log.write(json.dumps({"parent": str(parent), "title": str(title), "options": plain(options),
                                  "sender": str(sender), "path": path}) + "\n")
        request = Request(self.bus, path)
        GLib.timeout_add(100, self.respond, request)
        return dbus.ObjectPath(path)

    def respond(self, request):
        if self.args.answer:
            uri = pathlib.Path(self.args.answer).absolute().as_uri()
            request.Response(dbus.UInt32(0), dbus.Dictionary({"uris": dbus.Array([uri], signature="s")}, signature="sv"))
        else:
            request.Response(dbus.UInt32(1 if self.args.cancel else 2), dbus.Dictionary({}, signature="sv"))
        return False


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("log")
    answer = parser.add_mutually_exclusive_group(required=True)
    answer.add_argument("--answer")
    answer.add_argument("--cancel", action="store_true")
    answer.add_argument("--fail", action="store_true")
    parser.add_argument("--ignore-token", action="store_true")
    args = parser.parse_args()

    DBusGMainLoop(set_as_default=True)
    bus = dbus.SessionBus()
    name = dbus.service.BusName("org.freedesktop.portal.Desktop", bus, do_not_queue=True)
    chooser = Chooser(bus, args)
    print("ready", flush=True)
    GLib.MainLoop().run()
    del name, chooser


if __name__ == "__main__":
    main()
