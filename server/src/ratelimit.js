// @ts-check

/** A token bucket: `rate` tokens a second, at most `burst` saved up. */
export class TokenBucket {
  /** @param {number} rate @param {number} burst */
  constructor(rate, burst) {
    this.rate = rate;
    this.burst = Math.max(1, burst);
    this.tokens = this.burst;
    this.at = performance.now();
  }

  take() {
    const now = performance.now();
    this.tokens = Math.min(this.burst, this.tokens + ((now - this.at) / 1000) * this.rate);
    this.at = now;
    if (this.tokens < 1) return false;
    this.tokens -= 1;
    return true;
  }
}

/** Buckets by key (a remote address, say), forgotten once full again so the map does not grow for ever. */
export class KeyedBuckets {
  /** @param {number} rate @param {number} burst */
  constructor(rate, burst) {
    this.rate = rate;
    this.burst = burst;
    /** @type {Map<string, TokenBucket>} */
    this.map = new Map();
  }

  /** @param {string} key */
  take(key) {
    let b = this.map.get(key);
    if (!b) { b = new TokenBucket(this.rate, this.burst); this.map.set(key, b); }
    if (this.map.size > 10000) {
      for (const [k, v] of this.map) if (v !== b && v.tokens + ((performance.now() - v.at) / 1000) * v.rate >= v.burst) this.map.delete(k);
    }
    return b.take();
  }
}
