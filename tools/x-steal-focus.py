#!/usr/bin/python3
"""Opens a small X window of its own and gives it the input focus, as switching to another program does; keeps it
open for the seconds given (default 3). Needs python3-xlib."""
import sys, time
from Xlib import display, X

d = display.Display()
s = d.screen()
w = s.root.create_window(600, 10, 100, 100, 0, s.root_depth, X.InputOutput, X.CopyFromParent, background_pixel=s.white_pixel, event_mask=X.ExposureMask)
w.set_wm_name('other')
w.map()
d.sync()
time.sleep(0.2)
w.set_input_focus(X.RevertToParent, X.CurrentTime)
d.sync()
print('focused', flush=True)
time.sleep(float(sys.argv[1]) if len(sys.argv) > 1 else 3.0)
