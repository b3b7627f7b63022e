// @ts-check

/** A latency histogram in 10 µs steps up to 100 ms (beyond that counted in the last step), plus the maximum. */
export class Histogram {
  constructor() {
    this.step = 0.01;
    this.counts = new Uint32Array(10001);
    this.count = 0;
    this.sum = 0;
    this.max = 0;
  }

  /** @param {number} ms */
  add(ms) {
    this.counts[Math.min(this.counts.length - 1, Math.floor(ms / this.step))]++;
    this.count++;
    this.sum += ms;
    if (ms > this.max) this.max = ms;
  }

  /** @param {number} q 0..1 */
  quantile(q) {
    if (this.count === 0) return 0;
    const want = Math.ceil(q * this.count);
    let seen = 0;
    for (let i = 0; i < this.counts.length; i++) {
      seen += this.counts[i];
      if (seen >= want) return Math.min(this.max, (i + 1) * this.step);
    }
    return this.max;
  }
}

export class Stats {
  constructor() {
    this.relay = new Histogram();
    this.bookings = 0;
    this.refusals = 0;
    this.dropped = 0;
    this.matches = { started: 0, ended: 0, desynced: 0, abandoned: 0, taken_over: 0 };
  }
}
